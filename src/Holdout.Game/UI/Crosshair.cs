using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Players;

namespace Holdout.Game.UI;

/// <summary>
/// The crosshair at the mouse cursor while the mouse aims the figure, on its canvas "准星界面"; meanwhile the
/// system's arrow is hidden, and it comes back wherever the mouse does not aim (over a widget, for one).
/// </summary>
#pragma warning disable CA1051, IDE1006 // scene-wired fields, named as the rest of the game reads them
public sealed class Crosshair : Component
{
    public PlayerAim? aim;
    public RectTransform? mark;
#pragma warning restore CA1051, IDE1006

    private Canvas? canvas;

    protected override void LateUpdate()
    {
        var input = Host.Input;
        var cursor = input.Cursor;
        bool show = mark != null && cursor != null && aim.Alive()?.AimsAtCursor == true;
        input.OwnCursorShown = show;
        if (mark == null) return;
        if (mark.Node.ActiveSelf != show) mark.Node.SetActive(show);
        if (!show) return;
        canvas ??= GetComponent<Canvas>();
        float scale = canvas?.ScaleFor(Host.ScreenWidth, Host.ScreenHeight) ?? 1f;
        mark.AnchoredPosition = cursor!.Value / scale;
    }

    /// <summary>Leaving the play scene gives the mouse its arrow back.</summary>
    protected override void OnDestroy()
    {
        if (Node.Host is { } host) host.Input.OwnCursorShown = false;
    }
}
