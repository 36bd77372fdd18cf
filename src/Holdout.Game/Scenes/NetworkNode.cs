using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.Recording;
using Holdout.Game.Settings;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The persistent node "网络系统基础": the network component wired with the server settings, the roster
/// with the player template, the error component with its own canvas, so the error window can open
/// in every scene, the platform's start-up and quit notice, the countdown shown while the server is silent, the bug
/// bundle's maker (F12) with its notice, and the player's settings with their window.
/// </summary>
public static class NetworkNode
{
    public const string ErrorCanvasName = "错误界面";
    public const string ErrorWindowName = "错误窗口";
    public const string NoticeCanvasName = "网络提示";
    public const string SilenceNoticeName = "无响应倒计时";
    public const string BugReportCanvasName = "错误报告";
    public const string BugReportNoticeName = "错误报告提示";

    /// <summary>
    /// The silence countdown's and the bug report's notices lie over the settings window (96), from which a
    /// report is made, and over the overlays (98), which cover most of the screen while the server may fall
    /// silent; only the error window (100) lies over them.
    /// </summary>
    public const int NoticeSortOrder = 99;

    public static Node Build(Scene scene, ClientSettings settings, PlayerSettings? playerSettings = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        var node = scene.CreateNode(SceneNames.NetworkBase);
        // On the node that lives through the play scene, so quitting from any scene tells the platform.
        node.AddComponent(new PlatformInit());

        var canvas = node.AddChild(ErrorCanvasName);
        canvas.AddComponent(new Canvas { SortOrder = 100 });
        var window = UiKit.Panel(canvas, ErrorWindowName, 0.5f, 0.5f, 0, 0, 480, 240, Theme.Panel, ImageShape.RoundedRectangle, Theme.Warning);
        UiKit.Label(window, "标题", "错误", 0.5f, 0f, 0, 14, 440, 40, Theme.HeadingSize * 0.85f, Theme.Warning, TextAnchor.MiddleCenter, bold: true);
        var message = UiKit.Label(window, "错误信息", "", 0.5f, 0f, 0, 62, 440, 110, Theme.BodySize, Theme.Text, TextAnchor.UpperCenter);
        message.Wrap = true;
        UiKit.Button(window, "关闭", "确定", 0.5f, 1f, 0, -14, 160, 46, onClick: () =>
        {
            window.SetActive(false);
            canvas.SetActive(false);
        });
        window.SetActive(false);
        canvas.SetActive(false);

        var errors = node.AddComponent(new ErrorSystem { ErrorCanvas = canvas, ErrorWindow1 = window });
        var roster = node.AddComponent(new PlayerManager { playerObj = PlayerTemplate.Build() });
        var online = node.AddComponent(new OnlineSystem
        {
            ServerHost = settings.ServerHost,
            ServerPort = settings.ServerPort,
            ConfiguredSafeCode = settings.SafeCode,
            errorSystem = errors,
            playerManager = roster,
        });
        BuildSilenceNotice(node, online);
        OverlayBuilder.Build(node, online);
        var report = BuildBugReport(node, online);
        var settingsWindow = SettingsWindowBuilder.Build(node, playerSettings ?? new PlayerSettings(), errors);
        settingsWindow.BugReportRequested += () => report.Make();
        return node;
    }

    /// <summary>The bug bundle's maker (F12) with the notice that tells where the bundle went.</summary>
    private static BugReport BuildBugReport(Node node, OnlineSystem online)
    {
        var canvas = node.AddChild(BugReportCanvasName);
        canvas.AddComponent(new Canvas { SortOrder = NoticeSortOrder });
        var notice = UiKit.Panel(canvas, BugReportNoticeName, 0.5f, 1f, 0, -40, 900, 56, Theme.Panel, ImageShape.RoundedRectangle, Theme.StatusGreen);
        notice.GetComponent<Image>()!.RaycastTarget = false;
        var text = UiKit.Label(notice, "内容", "", Place.Fill(), Theme.SmallSize, Theme.Text, TextAnchor.MiddleCenter);
        text.Wrap = true;
        notice.SetActive(false);
        return node.AddComponent(new BugReport { online = online, Notice = notice, NoticeText = text });
    }

    /// <summary>The countdown to the watchdog's drop, a small strip at the top of every scene.</summary>
    private static void BuildSilenceNotice(Node node, OnlineSystem online)
    {
        var canvas = node.AddChild(NoticeCanvasName);
        canvas.AddComponent(new Canvas { SortOrder = NoticeSortOrder });
        var notice = UiKit.Panel(canvas, SilenceNoticeName, 0.5f, 0f, 0, 64, 360, 40, Theme.Panel, ImageShape.RoundedRectangle, Theme.Warning);
        var text = UiKit.Label(notice, "内容", "", Place.Fill(), Theme.BodySize, Theme.Warning, TextAnchor.MiddleCenter);
        notice.SetActive(false);
        node.AddComponent(new SilenceCountdown { online = online, Notice = notice, NoticeText = text });
    }
}
