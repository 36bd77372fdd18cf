using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// Where a UI node sits inside its parent's rectangle, in reference pixels with y down: anchors as
/// fractions of the parent, a pivot as a fraction of itself, an offset of the pivot from the anchors and a
/// size added to the anchors' span.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Placed by its own anchors even inside a container (a status line pinned to a window's bottom).</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>This node's rectangle inside a parent rectangle.</summary>
    public Rect Resolve(Rect parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    /// <summary>Spans the parent's width along its top edge, this tall (a list's content, a header).</summary>
    public RectTransform TopStretch(float height, float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(1f, 0f);
        Pivot = new Vector2(0.5f, 0f);
        AnchoredPosition = new Vector2(0f, margin);
        SizeDelta = new Vector2(-2f * margin, height);
        return this;
    }

    /// <summary>A box of this size for a container to place (its anchors do not matter there).</summary>
    public RectTransform Sized(float width, float height)
    {
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>A fixed-size box anchored at a point of the parent (0..1 fractions), its pivot at the same fraction of itself.</summary>
    public RectTransform Place(float anchorX, float anchorY, float offsetX, float offsetY, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(anchorX, anchorY);
        AnchoredPosition = new Vector2(offsetX, offsetY);
        SizeDelta = new Vector2(width, height);
        return this;
    }
}
