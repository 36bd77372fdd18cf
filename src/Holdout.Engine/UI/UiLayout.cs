using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// Lays out a UI tree: every active node's rectangle in reference units, in drawing order. A node sits
/// where its <see cref="RectTransform"/> puts it in its parent, unless the parent is a container
/// (<see cref="LayoutGroup"/>), which places it; the children of a <see cref="ScrollView"/> are moved by its
/// offset and clipped to it, and those wholly outside the clip are not visited.
/// </summary>
public static class UiLayout
{
    public static void Walk<TVisitor>(Canvas canvas, float screenWidth, float screenHeight, ref TVisitor visitor)
        where TVisitor : IUiVisitor
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!canvas.IsActiveAndEnabled) return;
        var root = canvas.RootRect(screenWidth, screenHeight);
        WalkNode(canvas.Node, root, root, clipped: false, ref visitor);
    }

    /// <summary>Lays out a world-space panel at the place its last projection found (nothing when it is hidden).</summary>
    public static void Walk<TVisitor>(WorldPanel panel, float screenWidth, float screenHeight, ref TVisitor visitor)
        where TVisitor : IUiVisitor
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (!panel.Visible || !panel.IsActiveAndEnabled) return;
        float scale = panel.ScaleFor(screenWidth, screenHeight);
        WalkNode(panel.Node, panel.RootRect(scale), new Rect(0f, 0f, screenWidth / scale, screenHeight / scale), clipped: false, ref visitor);
    }

    private static void WalkNode<TVisitor>(Node node, Rect rect, Rect clip, bool clipped, ref TVisitor visitor)
        where TVisitor : IUiVisitor
    {
        if (!clipped || Overlaps(rect, clip)) visitor.Visit(node, rect, clip);
        var group = EnabledGroup(node);
        var scroll = node.GetComponent<ScrollView>();
        if (scroll is { Enabled: false }) scroll = null;
        var frame = scroll?.ContentFrame(rect) ?? rect;
        if (scroll != null)
        {
            clip = Intersect(clip, scroll.ClipOf(rect));
            clipped = true;
        }
        var cursor = group != null ? group.Begin(frame) : default;
        float bottom = 0f;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || IsRoot(child)) continue;
            var childRect = Place(group, ref cursor, child, frame);
            if (scroll != null) bottom = MathF.Max(bottom, childRect.Bottom - frame.Y);
            WalkNode(child, childRect, clip, clipped, ref visitor);
        }
        scroll?.Measured(rect.Height, bottom);
    }

    /// <summary>A child's rectangle: placed by its parent's container, or by its own anchors in the frame.</summary>
    private static Rect Place(LayoutGroup? group, ref LayoutGroup.Cursor cursor, Node child, Rect frame)
    {
        var rt = child.GetComponent<RectTransform>();
        if (rt == null) return frame;
        if (group != null && !rt.IgnoreLayout) return group.Place(ref cursor, LayoutGroup.PreferredSize(child, rt));
        var rect = rt.Resolve(frame);
        var own = EnabledGroup(child);
        return own != null ? own.Fit(child, rt, rect) : rect;
    }

    private static LayoutGroup? EnabledGroup(Node node)
    {
        var g = node.GetComponent<LayoutGroup>();
        return g is { Enabled: true } ? g : null;
    }

    /// <summary>A nested canvas or a world-space panel is laid out on its own.</summary>
    private static bool IsRoot(Node node) => node.GetComponent<Canvas>() != null || node.GetComponent<WorldPanel>() != null;

    private static bool Overlaps(Rect a, Rect b) => a.X <= b.Right && a.Right >= b.X && a.Y <= b.Bottom && a.Bottom >= b.Y;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The rectangle of a UI node in reference units, found by walking up to its canvas.</summary>
    public static Rect RectOf(Node node, float screenWidth, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(node);
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null) return canvas.RootRect(screenWidth, screenHeight);
        var panel = node.GetComponent<WorldPanel>();
        if (panel != null) return panel.RootRect(panel.ScaleFor(screenWidth, screenHeight));
        if (node.Parent == null) return new Rect(0, 0, screenWidth, screenHeight);
        var parent = node.Parent;
        var parentRect = RectOf(parent, screenWidth, screenHeight);
        var scroll = parent.GetComponent<ScrollView>();
        var frame = scroll is { Enabled: true } ? scroll.ContentFrame(parentRect) : parentRect;
        var group = EnabledGroup(parent);
        if (group == null)
        {
            var none = default(LayoutGroup.Cursor);
            return Place(null, ref none, node, frame);
        }
        // A container's child: place the siblings before it as the walk does.
        var cursor = group.Begin(frame);
        var siblings = parent.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            var s = siblings[i];
            if (!s.ActiveSelf && s != node) continue;
            if (IsRoot(s)) continue;
            var r = Place(group, ref cursor, s, frame);
            if (s == node) return r;
        }
        return frame;
    }
}
