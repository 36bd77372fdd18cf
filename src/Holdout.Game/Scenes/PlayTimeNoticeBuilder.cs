using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The play-time widgets: the time left on the HUD under the connection state, and the warning under the
/// risk zone on a canvas of its own over the windows and the sponsor's video, so it is seen whatever is open.
/// </summary>
public static class PlayTimeNoticeBuilder
{
    public const string CanvasName = "游戏时间界面";
    public const string RemainingName = "剩余游戏时间";
    public const string WarningName = "游戏时间提示";

    public static PlayTimeNotice Build(Scene scene, Node hud)
    {
        // The warning goes over the windows, the settings and the overlays, as the connection's notices do.
        var ui = UiKit.Canvas(scene, CanvasName, sortOrder: NetworkNode.NoticeSortOrder);
        var remaining = UiKit.Box(hud, RemainingName, Place.At(1f, 0f, -20, 50, 260, 26));
        var remainingText = UiKit.Label(remaining, "内容", "", Place.Fill(), Theme.SmallSize, Theme.Text, TextAnchor.MiddleRight);
        remainingText.Outline = true;
        remaining.SetActive(false);

        var warning = UiKit.Panel(ui, WarningName, Place.At(0.5f, 0f, 0, 128, 380, 48), Theme.Panel, ImageShape.RoundedRectangle, Theme.Warning);
        warning.GetComponent<Image>()!.RaycastTarget = false;
        var warningText = UiKit.Label(warning, "内容", "", Place.Fill(), Theme.BodySize, Theme.Warning, TextAnchor.MiddleCenter, bold: true);
        warning.SetActive(false);

        return ui.AddComponent(new PlayTimeNotice { RemainingPanel = remaining, RemainingText = remainingText, Warning = warning, WarningText = warningText });
    }
}
