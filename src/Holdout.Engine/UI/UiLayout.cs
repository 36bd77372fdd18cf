using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>Lays out a canvas's tree: every active node's rectangle in reference units, in drawing order.</summary>
public static class UiLayout
{
    public static void Walk<TVisitor>(Canvas canvas, float screenWidth, float screenHeight, ref TVisitor visitor)
        where TVisitor : IUiVisitor
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!canvas.IsActiveAndEnabled) return;
        var root = canvas.RootRect(screenWidth, screenHeight);
        WalkNode(canvas.Node, root, ref visitor, isRoot: true);
    }

    private static void WalkNode<TVisitor>(Node node, Rect parentRect, ref TVisitor visitor, bool isRoot)
        where TVisitor : IUiVisitor
    {
        if (!node.ActiveSelf) return;
        var rt = isRoot ? null : node.GetComponent<RectTransform>();
        var rect = rt?.Resolve(parentRect) ?? parentRect;
        visitor.Visit(node, rect);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A nested canvas is laid out on its own.
            if (child.GetComponent<Canvas>() != null) continue;
            WalkNode(child, rect, ref visitor, isRoot: false);
        }
    }

    /// <summary>The rectangle of a UI node in reference units, found by walking up to its canvas.</summary>
    public static Rect RectOf(Node node, float screenWidth, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(node);
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null || node.Parent == null)
            return canvas?.RootRect(screenWidth, screenHeight) ?? new Rect(0, 0, screenWidth, screenHeight);
        var parentRect = RectOf(node.Parent, screenWidth, screenHeight);
        return node.GetComponent<RectTransform>()?.Resolve(parentRect) ?? parentRect;
    }
}
