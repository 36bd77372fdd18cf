using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.UI;

/// <summary>
/// The open windows of the active scene as the player sees them, top-most last: the canvases by their sort
/// order, and within a canvas the nodes in drawing order. A window is a node whose frame "窗口" carries a
/// title bar "标题栏" (what <c>UiKit.Window</c> and the store's and buildings' frames make). The back key
/// closes the top-most one as its own close button would.
/// </summary>
public static class WindowStack
{
    public static bool IsWindow(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.Child("窗口")?.Child("标题栏") != null;
    }

    /// <summary>The top-most open window of the active scene, <paramref name="except"/> left out; null when none is open.</summary>
    public static Node? TopMost(EngineHost host, Node? except = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var finder = new TopWindow(except);
        var active = host.Scenes.ActiveScene;
        var canvases = host.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (SceneOf(canvases[i].Node) == active) UiLayout.Walk(canvases[i], host.ScreenWidth, host.ScreenHeight, ref finder);
        return finder.Found;
    }

    /// <summary>Closes a window as the player would: its close button, else its cancel button, else it is hidden.</summary>
    public static void Close(Node window)
    {
        ArgumentNullException.ThrowIfNull(window);
        var button = window.FindChild("窗口/标题栏/关闭")?.GetComponent<Button>() ?? window.FindChild("窗口/内容区/取消")?.GetComponent<Button>();
        if (button is { IsActiveAndEnabled: true, Interactable: true }) button.Press();
        else window.SetActive(false);
    }

    /// <summary>
    /// Whether <paramref name="upper"/> is drawn over <paramref name="lower"/>: on a canvas of a higher sort
    /// order, or later in the drawing order of the same canvas. Both are taken as open.
    /// </summary>
    public static bool IsDrawnOver(Node upper, Node lower)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(lower);
        var (upperCanvas, lowerCanvas) = (CanvasOf(upper), CanvasOf(lower));
        if (upperCanvas == null || lowerCanvas == null) return false;
        if (upperCanvas != lowerCanvas) return upperCanvas.SortOrder > lowerCanvas.SortOrder;
        return Compare(upper, lower) > 0;
    }

    private static Canvas? CanvasOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }

    private static Scene? SceneOf(Node node)
    {
        var root = node;
        while (root.Parent != null) root = root.Parent;
        return root.Scene;
    }

    /// <summary>The order of two nodes of one tree as a walk from the root meets them (a parent before its children).</summary>
    private static int Compare(Node a, Node b)
    {
        if (a == b) return 0;
        var pathA = PathFromRoot(a);
        var pathB = PathFromRoot(b);
        int i = 0;
        while (i < pathA.Count && i < pathB.Count && pathA[i] == pathB[i]) i++;
        if (i == pathA.Count) return -1; // a holds b
        if (i == pathB.Count) return 1;
        return pathA[i].SiblingIndex.CompareTo(pathB[i].SiblingIndex);
    }

    private static List<Node> PathFromRoot(Node node)
    {
        var path = new List<Node>();
        for (var n = node; n != null; n = n.Parent) path.Add(n);
        path.Reverse();
        return path;
    }

    private struct TopWindow(Node? except) : IUiVisitor
    {
        public Node? Found { get; private set; }

        public void Visit(Node node, Rect rect, Rect clip)
        {
            if (node != except && IsWindow(node)) Found = node;
        }
    }
}
