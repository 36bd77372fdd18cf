using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.Platform;

/// <summary>
/// The store-platform account on the login screen: the remembered sign-in, signing in and out, the
/// real-name retry, and every frame the login state line and which of the four buttons show.
/// </summary>
public sealed class PlatformLogin : Component
{
    public static PlatformUser? platformUser;

    public Text? logininfo;
    public Node? loginbutton;
    public Node? joinGameButton;
    public Node? ExitGameLogin;
    public Node? AntiAddictionButton;
    public PlatformAntiAddiction? platformAntiAddiction;
    public bool NeedPlatformAntiAddiction = true;

    /// <summary>Which of the login screen's controls show, and the state line, for one situation.</summary>
    public readonly record struct ScreenState(string? Info, bool? Login, bool? Join, bool? Logout, bool? RealName, bool EnterGame);

    protected override void Awake() => _ = GetLoginStateAsync();

    public async Task GetLoginStateAsync()
    {
        var user = await StorePlatform.Sdk.GetCurrentUserAsync();
        platformUser = user;
        if (user != null)
        {
            Node.Host?.Log.Debug("已登录");
            StorePlatform.Sdk.CheckUser(useStoreAccount: true, user.ObjectId);
        }
        else
        {
            Node.Host?.Log.Debug("当前未登录");
        }
    }

    /// <summary>Signs in with the store account; a failure is only logged.</summary>
    public async void login()
    {
        try
        {
            var user = await StorePlatform.Sdk.LoginWithStoreAccountAsync();
            platformUser = user;
            Node.Host?.Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "login sucess:{0}", user));
            StorePlatform.Sdk.CheckUser(useStoreAccount: true, user.ObjectId);
        }
        catch (PlatformException ex)
        {
            var log = Node.Host?.Log;
            log?.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "encounter exception:{0} message:{1}", ex.Code, ex.Message));
            if (ex.Code == PlatformException.Cancelled) log?.Debug("登录取消");
        }
    }

    public void IDAuthentication()
    {
        if (platformUser != null) StorePlatform.Sdk.CheckUser(useStoreAccount: true, platformUser.ObjectId);
    }

    public async void ExitLogin()
    {
        try
        {
            await StorePlatform.Sdk.LogoutAsync();
            StorePlatform.Sdk.LeaveGame();
            StorePlatform.Sdk.LogoutAntiAddiction();
            platformUser = null;
        }
        catch (PlatformException ex)
        {
            Node.Host?.Log.Debug("退出登录失败:" + ex.Message);
        }
    }

    protected override void Update() => check();

    private (PlatformUser? User, bool Need, int Code, IReadOnlyDictionary<string, string>? Extras) decided;
    private ScreenState state;

    public void check()
    {
        // The table is a pure function of these four; it is worked out again only when one changes.
        var inputs = (platformUser, NeedPlatformAntiAddiction, PlatformAntiAddiction.code, PlatformAntiAddiction.extras);
        if (inputs != decided)
        {
            decided = inputs;
            state = Decide(inputs.platformUser, inputs.NeedPlatformAntiAddiction, inputs.code, inputs.extras);
        }
        if (state.Info != null && logininfo.Exists()) logininfo!.Content = state.Info;
        Show(loginbutton, state.Login);
        Show(joinGameButton, state.Join);
        Show(ExitGameLogin, state.Logout);
        Show(AntiAddictionButton, state.RealName);
        if (state.EnterGame) StorePlatform.Sdk.EnterGame();
    }

    private static void Show(Node? node, bool? visible)
    {
        if (visible is { } v) node?.Alive()?.SetActive(v);
    }

    /// <summary>The table of the login screen: what shows for a user (or none), the play-time rule and the verdict.</summary>
    public static ScreenState Decide(PlatformUser? user, bool needAntiAddiction, int code, IReadOnlyDictionary<string, string> extras)
    {
        ArgumentNullException.ThrowIfNull(extras);
        if (user == null) return new ScreenState("未登录", true, false, false, false, false);
        string welcome = "欢迎！" + (user.Get("nickname") ?? "");
        if (!needAntiAddiction) return new ScreenState(welcome, false, true, true, false, false);
        return code switch
        {
            0 => new ScreenState("实名认证检测中..", null, null, null, null, false),
            500 => new ScreenState(welcome, false, true, true, false, true),
            1030 or 1095 => new ScreenState(extras.GetValueOrDefault("description", ""), false, false, true, true, false),
            9002 => new ScreenState("实名过程中点击了关闭实名窗", false, false, true, true, false),
            _ => new ScreenState("防沉迷系统错误" + code, false, false, true, false, false),
        };
    }
}
