using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// A container that places its active children itself, in order, ignoring their anchors and offsets: each
/// child keeps the size of its <see cref="RectTransform.SizeDelta"/> (or, for a container that fits its
/// content, the size of what it holds); a child marked <see cref="RectTransform.IgnoreLayout"/> keeps its anchors. With <see cref="FitContent"/> the container's own length along its
/// axis follows its children, which is what a scrolling list's content needs.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }

    /// <summary>The gap between neighbouring children.</summary>
    public float Spacing { get; set; }

    /// <summary>Grow or shrink along the container's axis to hold exactly its children.</summary>
    public bool FitContent { get; set; }

    /// <summary>Where the next child goes; a cursor kept on the stack, so a layout pass allocates nothing.</summary>
    public struct Cursor
    {
        internal Node Owner;
        internal Rect Area;
        internal float Along;
        internal int Index;
    }

    public Cursor Begin(Rect rect) => new() { Owner = Node, Area = rect, Along = 0f, Index = 0 };

    /// <summary>The rectangle of the next child, of this preferred size.</summary>
    public abstract Rect Place(ref Cursor cursor, Vector2 size);

    /// <summary>The size that holds the children of these preferred sizes, padding included; null for no change.</summary>
    protected abstract Vector2 Measure(Node node, Vector2 ownSize);

    /// <summary>The size a child asks for: its own, or what its content needs when it fits its content.</summary>
    public static Vector2 PreferredSize(Node node, RectTransform? rt)
    {
        ArgumentNullException.ThrowIfNull(node);
        var size = rt?.SizeDelta ?? Vector2.Zero;
        var group = node.GetComponent<LayoutGroup>();
        return group is { FitContent: true, Enabled: true } ? group.Measure(node, size) : size;
    }

    /// <summary>The rectangle a fitting container takes in place of its resolved one (kept at its pivot).</summary>
    internal Rect Fit(Node node, RectTransform? rt, Rect resolved)
    {
        if (!FitContent) return resolved;
        var fitted = Measure(node, new Vector2(resolved.Width, resolved.Height));
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new Rect(resolved.X + (resolved.Width - fitted.X) * pivot.X, resolved.Y + (resolved.Height - fitted.Y) * pivot.Y, fitted.X, fitted.Y);
    }

    /// <summary>Walks the active children with a rectangle: how the containers measure themselves.</summary>
    protected static int ActiveChildren(Node node, out float sumWidth, out float sumHeight, out float maxWidth, out float maxHeight)
    {
        ArgumentNullException.ThrowIfNull(node);
        sumWidth = sumHeight = maxWidth = maxHeight = 0f;
        int n = 0;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null || rt.IgnoreLayout) continue;
            var s = PreferredSize(child, rt);
            sumWidth += s.X;
            sumHeight += s.Y;
            maxWidth = MathF.Max(maxWidth, s.X);
            maxHeight = MathF.Max(maxHeight, s.Y);
            n++;
        }
        return n;
    }
}
