using System.Numerics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// Where a UI box goes: pinned at an anchor of its parent, stretched over it, or only sized for a container
/// (a stack, grid or list) to place.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Offset, Vector2 Size, bool Pinned = false)
{
    /// <summary>A fixed-size box at an anchor of the parent (fractions 0..1), its pivot at the same fraction of itself.</summary>
    public static Place At(float anchorX, float anchorY, float x, float y, float width, float height) =>
        new(new(anchorX, anchorY), new(anchorX, anchorY), new(anchorX, anchorY), new(x, y), new(width, height));

    /// <summary>A box of this size; inside a container the container places it (a width of 0 there takes the container's).</summary>
    public static Place Sized(float width, float height) => At(0.5f, 0.5f, 0, 0, width, height);

    /// <summary>Fills the parent, inset by a margin.</summary>
    public static Place Fill(float margin = 0f) => new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2 * margin, -2 * margin));

    /// <summary>This place, kept by its anchors even inside a container.</summary>
    public Place Pin() => this with { Pinned = true };

    public RectTransform ApplyTo(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.AnchoredPosition = Offset;
        rt.SizeDelta = Size;
        rt.IgnoreLayout = Pinned;
        return rt;
    }
}
