using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Accounts;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Settings;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// "LoginScene": the title screen over a ruined street, the announcement board, the login window with the
/// store-account buttons and the registration form, the version lines, the connection status, and the
/// connect, disconnection and outdated-version windows. The persistent network node starts here.
/// </summary>
public static class LoginSceneBuilder
{
    public static void Build(Scene scene, ClientSettings settings, PlayerSettings? playerSettings = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        Backdrop.MainCamera(scene, new Vector3(0, 3.2f, -6), new Vector3(9, 0, 0), new Color(0.5f, 0.42f, 0.38f));
        Backdrop.Sun(scene, new Vector3(35, 25, 0), 5.4f, new Color(0.42f, 0.38f, 0.38f));
        Backdrop.RuinedStreet(scene);

        NetworkNode.Build(scene, settings, playerSettings);
        var net = scene.CreateNode("网络");
        var loginSystem = net.AddChild("登录系统").AddComponent(new LoginSystem());
        var platformNode = net.AddChild("平台");
        var antiAddiction = platformNode.AddComponent(new PlatformAntiAddiction());
        var platform = platformNode.AddComponent(new PlatformLogin { platformAntiAddiction = antiAddiction });

        var ui = UiKit.Canvas(scene, SceneNames.Ui);
        var loginUi = ui.AddComponent(new LoginUI { CurGameVer = settings.GameVersion, AppId = settings.Platform.AppId, StorePage = settings.Platform.StorePage });
        var panel = UiKit.Layer(ui, "Panel");
        var background = UiKit.Layer(panel, "背景");

        Title(background);
        AnnouncementBoard(background);
        LoginWindow(background, loginSystem, platform, loginUi);
        VersionLines(background, loginUi);
        UiKit.Button(background, "设置", "设置", Place.At(1f, 1f, -20, -20, 120, 46), Theme.ButtonSecondary, () => SettingsWindow.OpenIn(ui.Host));

        loginUi.ConnectWindow = ConnectWindow(ui);
        loginUi.DisConnectWindow = DisconnectWindow(ui);
        loginUi.OldVerWindow = OutdatedVersionWindow(ui, loginUi);
        var dialog = SignInWindow(ui);

        // Drawn last, so the connection status stays readable over any window.
        var status = UiKit.Label(ui, SceneNames.ConnectionStatus, "服务器未连接", 1f, 0f, -20, 16, 260, 30, Theme.BodySize, Theme.StatusRed, TextAnchor.MiddleRight, bold: true);
        status.Outline = true;

        if (!string.IsNullOrWhiteSpace(settings.AutoLogin))
            platformNode.AddComponent(new AutoLogin { Nickname = settings.AutoLogin, Platform = platform, Dialog = dialog, Join = platform.joinGameButton!.GetComponent<Button>() });
    }

    private static void Title(Node parent)
    {
        var title = UiKit.Label(parent, "标题", "坚守", Place.At(0.5f, 0f, 0, 40, 600, 90), Theme.TitleSize, Theme.Accent, TextAnchor.MiddleCenter, bold: true);
        title.Outline = true;
        var subtitle = UiKit.Label(parent, "副标题", "丧尸末日 · 多人生存", Place.At(0.5f, 0f, 0, 128, 600, 36), Theme.HeadingSize * 0.8f, Theme.Text, TextAnchor.MiddleCenter);
        subtitle.Outline = true;
    }

    private static void AnnouncementBoard(Node parent)
    {
        var board = UiKit.Panel(parent, "公告", Place.At(0f, 0.5f, 60, 40, 460, 400), Theme.Panel, ImageShape.RoundedRectangle, Theme.PanelBorder);
        board.AddComponent(new VerticalStack { Padding = new Padding(20, 12), Spacing = 12 });
        UiKit.Label(board, "公告标题", "公告", Place.Sized(0, 40), Theme.HeadingSize, Theme.Accent, TextAnchor.MiddleCenter, bold: true);
        UiKit.Label(board, "内容", "正在获取公告...", Place.Sized(0, 324), Theme.BodySize, Theme.Text, TextAnchor.UpperLeft);
    }

    private const float LoginPadding = 14f, LoginSpacing = 8f, AccountLineHeight = 36f, MainButtonHeight = 52f, AccountButtonHeight = 40f;

    /// <summary>The tops of the sign-in/join slot and of the account buttons' slot: the second and third rows of the login window's column.</summary>
    private const float MainButtonTop = LoginPadding + AccountLineHeight + LoginSpacing;
    private const float AccountRowTop = MainButtonTop + MainButtonHeight + LoginSpacing;

    /// <summary>One of the two account buttons, on the left (-1) or right (1) half of its slot, hidden until signed in.</summary>
    private static Node AccountButton(Node window, string name, string caption, int side, Action onClick)
    {
        const float width = 116f;
        var place = Place.At(0.5f, 0f, side * (width + LoginSpacing) / 2f, AccountRowTop, width, AccountButtonHeight).Pin();
        var button = UiKit.Button(window, name, caption, place, Theme.ButtonSecondary, onClick).Node;
        button.SetActive(false);
        return button;
    }

    /// <summary>The login window: a column of the account line, the sign-in or join button, the account buttons and the registration form.</summary>
    private static void LoginWindow(Node parent, LoginSystem loginSystem, PlatformLogin platform, LoginUI loginUi)
    {
        var window = UiKit.Panel(parent, "登录窗口", Place.At(1f, 0.5f, -60, 40, 440, 400), Theme.Panel, ImageShape.RoundedRectangle, Theme.PanelBorder);
        window.AddComponent(new VerticalStack { Padding = new Padding(20, LoginPadding), Spacing = LoginSpacing, StretchChildren = false });
        loginUi.LoginWindow = window;
        platform.logininfo = UiKit.Label(window, "账号状态", "未登录", Place.Sized(400, AccountLineHeight), Theme.HeadingSize * 0.8f, Theme.Text, TextAnchor.MiddleCenter, bold: true);

        // The sign-in and join buttons share one slot, which the column keeps even when neither shows (a play-time
        // verdict hides both), so the rows below never move up under the account buttons.
        UiKit.Box(window, "主按钮位置", Place.Sized(240, MainButtonHeight));
        var mainSlot = Place.At(0.5f, 0f, 0f, MainButtonTop, 240, MainButtonHeight).Pin();
        platform.loginbutton = UiKit.Button(window, "loginbutton", "登录", mainSlot, onClick: platform.login).Node;
        platform.joinGameButton = UiKit.Button(window, "joinGameButton", "进入游戏", mainSlot, onClick: loginSystem.Login).Node;
        platform.joinGameButton.SetActive(false);
        // The signed-in account's two buttons sit side by side in the slot the column keeps for them; they stay
        // children of the window itself, where the platform login and its tests find them.
        UiKit.Box(window, "账号操作", Place.Sized(240, AccountButtonHeight));
        platform.ExitGameLogin = AccountButton(window, "ExitGameLogin", "退出登录", -1, platform.ExitLogin);
        platform.AntiAddictionButton = AccountButton(window, "AntiAddictionButton", "实名认证", 1, platform.IDAuthentication);

        UiKit.Panel(window, "分隔线", Place.Sized(380, 2), Theme.PanelBorder, ImageShape.Rectangle);
        UiKit.Label(window, "注册标题", "注册游戏账号", Place.Sized(380, 30), Theme.BodySize, Theme.TextDim, TextAnchor.MiddleCenter);
        loginSystem.account = UiKit.Input(window, "账号", "账号", Place.Sized(300, 40), characterLimit: 20);
        loginSystem.account.ByteLimit = LoginSystem.AccountBytes;
        loginSystem.password = UiKit.Input(window, "密码", "密码", Place.Sized(300, 40), characterLimit: 20, InputContentType.Password);
        loginSystem.password.ByteLimit = LoginSystem.PasswordBytes;
        UiKit.Button(window, "注册", "注册", Place.Sized(160, 40), Theme.ButtonSecondary, loginSystem.Register);
        loginSystem.StateInfo = UiKit.Label(window, "StateInfo", "", Place.At(0.5f, 1f, 0, -6, 400, 30).Pin(), Theme.SmallSize, Theme.Accent, TextAnchor.MiddleCenter);
        // The version gate shows the window once no connection window is up.
        window.SetActive(false);
    }

    private static void VersionLines(Node parent, LoginUI loginUi)
    {
        var own = UiKit.Label(parent, "当前版本", $"当前游戏版本:{loginUi.CurGameVer}", 0f, 1f, 20, -40, 300, 24, Theme.SmallSize, Theme.TextDim);
        own.Outline = true;
        var server = UiKit.Label(parent, "服务器版本", "最低游戏版本:-1", 0f, 1f, 20, -14, 300, 24, Theme.SmallSize, Theme.TextDim);
        server.Outline = true;
        loginUi.CurGameVerText = own;
        loginUi.ServerGameVerText = server;
    }

    private static Node ConnectWindow(Node ui)
    {
        var window = UiKit.Window(ui, SceneNames.ConnectWindow, new WindowOptions { Title = "连接服务器", Width = 420, Height = 180, CloseButton = false });
        UiKit.FillLabel(UiKit.ContentOf(window), "提示", "正在连接服务器，请稍候...", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        return window;
    }

    private static Node DisconnectWindow(Node ui)
    {
        var window = UiKit.Window(ui, "断开连接窗口", new WindowOptions { Title = "连接已断开", Width = 440, Height = 200 });
        UiKit.FillLabel(UiKit.ContentOf(window), "提示", "与服务器的连接已断开，正在重新连接...", Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        window.SetActive(false);
        return window;
    }

    /// <summary>A row of buttons along the bottom of a window's content area, centred.</summary>
    private static HorizontalStack ButtonRow(float spacing, float bottom) =>
        new() { Spacing = spacing, Justify = 0.5f, Align = 1f, StretchChildren = false, Padding = new Padding(0, 0, 0, bottom) };

    private static Node OutdatedVersionWindow(Node ui, LoginUI loginUi)
    {
        var window = UiKit.Window(ui, "版本过旧窗口", new WindowOptions { Title = "版本过旧", Width = 520, Height = 260, CloseButton = false, Layout = ButtonRow(20, 10) });
        var content = UiKit.ContentOf(window);
        UiKit.Label(content, "提示", "当前游戏版本过旧，请更新到最新版本后再进入游戏。", Place.At(0.5f, 0f, 0, 10, 460, 80).Pin(), Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        UiKit.Button(content, "更新", "更新游戏", Place.Sized(140, 46), onClick: loginUi.GetUpdate);
        UiKit.Button(content, "重新启动", "重新启动", Place.Sized(140, 46), Theme.ButtonSecondary, loginUi.ReStart);
        UiKit.Button(content, "退出游戏", "退出游戏", Place.Sized(140, 46), Theme.ButtonSecondary, loginUi.exitGame);
        window.SetActive(false);
        return window;
    }

    /// <summary>The store platform's sign-in dialog: a nickname and a password, the reason a try failed, sign in or cancel.</summary>
    private static SignInDialog SignInWindow(Node ui)
    {
        var window = UiKit.Window(ui, "平台登录窗口", new WindowOptions { Title = "平台账号登录", Width = 460, Height = 340, CloseButton = false, Layout = ButtonRow(30, 6) });
        var content = UiKit.ContentOf(window);
        var hint = UiKit.Label(content, "提示", "请输入昵称和密码", Place.At(0.5f, 0f, 0, 4, 400, 30).Pin(), Theme.BodySize, Theme.TextDim, TextAnchor.MiddleCenter);
        var field = UiKit.Input(content, "昵称", "昵称（最多6个汉字）", Place.At(0.5f, 0f, 0, 42, 340, 44).Pin(), characterLimit: PlatformNickname.MaxCharacters);
        var password = UiKit.Input(content, "密码", "密码（首次登录时设置）", Place.At(0.5f, 0f, 0, 96, 340, 44).Pin(), characterLimit: 64, InputContentType.Password);
        var error = UiKit.Label(content, "错误", "", Place.At(0.5f, 0f, 0, 148, 400, 30).Pin(), Theme.BodySize, Theme.StatusRed, TextAnchor.MiddleCenter);
        var dialog = ui.AddComponent(new SignInDialog { Window = window, NicknameField = field, PasswordField = password, Hint = hint, Error = error });
        UiKit.Button(content, "确定", "登录", Place.Sized(150, 46), onClick: dialog.Confirm);
        UiKit.Button(content, "取消", "取消", Place.Sized(150, 46), Theme.ButtonSecondary, dialog.Cancel);
        // Ending the nickname moves on to an empty password; ending the password signs in.
        field.EndEdit += _ => { if (dialog.IsOpen && password.Text.Length == 0) password.Focus(); };
        password.EndEdit += _ => { if (dialog.IsOpen) dialog.Confirm(); };
        window.SetActive(false);
        return dialog;
    }
}
