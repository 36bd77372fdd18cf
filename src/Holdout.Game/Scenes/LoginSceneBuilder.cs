using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Net;

namespace Holdout.Game.Scenes;

/// <summary>
/// "LoginScene": the title screen over a ruined street, the announcement board, the login window with the
/// store-account buttons and the registration form, the version lines, the connection status, and the
/// connect, disconnection and outdated-version windows. The persistent network node starts here.
/// </summary>
public static class LoginSceneBuilder
{
    public static void Build(Scene scene, ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(scene);
        Backdrop.MainCamera(scene, new Vector3(0, 3.2f, -6), new Vector3(9, 0, 0), new Color(0.5f, 0.42f, 0.38f));
        Backdrop.Sun(scene, new Vector3(35, 25, 0), 0.9f, new Color(0.42f, 0.38f, 0.38f));
        Backdrop.RuinedStreet(scene);

        NetworkNode.Build(scene, settings);
        scene.CreateNode("网络").AddChild("登录系统");

        var ui = UiKit.Canvas(scene, SceneNames.Ui);
        var panel = UiKit.Layer(ui, "Panel");
        var background = UiKit.Layer(panel, "背景");

        Title(background);
        AnnouncementBoard(background);
        LoginWindow(background);
        VersionLines(background, settings.GameVersion);

        ConnectWindow(ui);
        DisconnectWindow(ui);
        OutdatedVersionWindow(ui);

        // Drawn last, so the connection status stays readable over any window.
        var status = UiKit.Label(ui, SceneNames.ConnectionStatus, "服务器未连接", 1f, 0f, -20, 16, 260, 30, Theme.BodySize, Theme.StatusRed, TextAnchor.MiddleRight, bold: true);
        status.Outline = true;
    }

    private static void Title(Node parent)
    {
        var title = UiKit.Label(parent, "标题", "坚守", 0.5f, 0f, 0, 40, 600, 90, Theme.TitleSize, Theme.Accent, TextAnchor.MiddleCenter, bold: true);
        title.Outline = true;
        var subtitle = UiKit.Label(parent, "副标题", "丧尸末日 · 多人生存", 0.5f, 0f, 0, 128, 600, 36, Theme.HeadingSize * 0.8f, Theme.Text, TextAnchor.MiddleCenter);
        subtitle.Outline = true;
    }

    private static void AnnouncementBoard(Node parent)
    {
        var board = UiKit.Panel(parent, "公告", 0f, 0.5f, 60, 40, 460, 400, Theme.Panel, ImageShape.RoundedRectangle, Theme.PanelBorder);
        UiKit.Label(board, "公告标题", "公告", 0.5f, 0f, 0, 12, 420, 40, Theme.HeadingSize, Theme.Accent, TextAnchor.MiddleCenter, bold: true);
        var content = board.AddChild("内容");
        var rt = content.AddComponent(new RectTransform());
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-40, -76);
        rt.AnchoredPosition = new Vector2(0, 26);
        content.AddComponent(new Text { Content = "正在获取公告...", FontSize = Theme.BodySize, Color = Theme.Text, Alignment = TextAnchor.UpperLeft });
    }

    private static void LoginWindow(Node parent)
    {
        var window = UiKit.Panel(parent, "登录窗口", 1f, 0.5f, -60, 40, 440, 400, Theme.Panel, ImageShape.RoundedRectangle, Theme.PanelBorder);
        UiKit.Label(window, "账号状态", "未登录", 0.5f, 0f, 0, 14, 400, 36, Theme.HeadingSize * 0.8f, Theme.Text, TextAnchor.MiddleCenter, bold: true);

        UiKit.Button(window, "loginbutton", "登录", 0.5f, 0f, 0, 62, 240, 52);
        var join = UiKit.Button(window, "joinGameButton", "进入游戏", 0.5f, 0f, 0, 62, 240, 52);
        join.Node.SetActive(false);
        var logout = UiKit.Button(window, "ExitGameLogin", "退出登录", 0.5f, 0f, -62, 124, 116, 40, Theme.ButtonSecondary);
        logout.Node.SetActive(false);
        var realName = UiKit.Button(window, "AntiAddictionButton", "实名认证", 0.5f, 0f, 62, 124, 116, 40, Theme.ButtonSecondary);
        realName.Node.SetActive(false);

        UiKit.Panel(window, "分隔线", 0.5f, 0f, 0, 180, 380, 2, Theme.PanelBorder, ImageShape.Rectangle);
        UiKit.Label(window, "注册标题", "注册游戏账号", 0.5f, 0f, 0, 188, 380, 30, Theme.BodySize, Theme.TextDim, TextAnchor.MiddleCenter);
        UiKit.Input(window, "账号", "账号", 0.5f, 0f, 0, 224, 300, 40, characterLimit: 20);
        UiKit.Input(window, "密码", "密码", 0.5f, 0f, 0, 272, 300, 40, characterLimit: 20, InputContentType.Password);
        UiKit.Button(window, "注册", "注册", 0.5f, 0f, 0, 322, 160, 40, Theme.ButtonSecondary);
        UiKit.Label(window, "StateInfo", "", 0.5f, 1f, 0, -6, 400, 30, Theme.SmallSize, Theme.Accent, TextAnchor.MiddleCenter);
    }

    private static void VersionLines(Node parent, int gameVersion)
    {
        UiKit.Label(parent, "当前版本", $"当前游戏版本:{gameVersion}", 0f, 1f, 20, -40, 300, 24, Theme.SmallSize, Theme.TextDim).Outline = true;
        UiKit.Label(parent, "服务器版本", "最低游戏版本:-1", 0f, 1f, 20, -14, 300, 24, Theme.SmallSize, Theme.TextDim).Outline = true;
    }

    private static void ConnectWindow(Node ui)
    {
        var window = UiKit.Window(ui, SceneNames.ConnectWindow, "连接服务器", 420, 180, closable: false);
        UiKit.FillLabel(UiKit.ContentOf(window), "提示", "正在连接服务器，请稍候...", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
    }

    private static void DisconnectWindow(Node ui)
    {
        var window = UiKit.Window(ui, "断开连接窗口", "连接已断开", 440, 200, closable: true);
        UiKit.FillLabel(UiKit.ContentOf(window), "提示", "与服务器的连接已断开，正在重新连接...", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        window.SetActive(false);
    }

    private static void OutdatedVersionWindow(Node ui)
    {
        var window = UiKit.Window(ui, "版本过旧窗口", "版本过旧", 520, 260, closable: false);
        var content = UiKit.ContentOf(window);
        UiKit.Label(content, "提示", "当前游戏版本过旧，请更新到最新版本后再进入游戏。", 0.5f, 0f, 0, 10, 460, 80, Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        UiKit.Button(content, "更新", "更新游戏", 0.5f, 1f, -160, -10, 140, 46);
        UiKit.Button(content, "重新启动", "重新启动", 0.5f, 1f, 0, -10, 140, 46, Theme.ButtonSecondary);
        UiKit.Button(content, "退出游戏", "退出游戏", 0.5f, 1f, 160, -10, 140, 46, Theme.ButtonSecondary);
        window.SetActive(false);
    }
}
