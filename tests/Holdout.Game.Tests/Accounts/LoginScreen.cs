/*
 * Builds the game client on a FakePlatform and gives tests short ways to its login window,
 * buttons, texts and components. The constructor creates the host and runs one frame; afterwards a
 * test moves time on with Frame and reads the result through the properties. These look their
 * nodes up on each access, so they follow the scene that is loaded at that moment.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Accounts;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;

namespace Holdout.Game.Tests.Accounts;

/// <summary>The real login scene on a scripted platform, with no server to reach.</summary>
internal sealed class LoginScreen
{
    /// <summary>
    /// The defaults give client version 6 and a port where no server is expected, so the connect
    /// window stays up until Connected hides it.
    /// </summary>
    public LoginScreen(FakePlatform platform, int gameVersion = 6, int serverPort = 9, TimeProvider? clock = null, AdsSettings? ads = null)
    {
        Platform = platform;
        // Registered before the client is created, so lines logged during start-up are caught too.
        // The lock keeps appends from different threads apart.
        Log.AddListener((_, line) => { lock (Lines) Lines.Add(line); });
        Host = GameClient.Create(Log, new ClientSettings { ServerPort = serverPort, GameVersion = gameVersion, Ads = ads ?? new AdsSettings() }, clock, platform);
        Frame();
    }

    public FakePlatform Platform { get; }

    public Log Log { get; } = new();

    public List<string> Lines { get; } = [];

    public EngineHost Host { get; }

    /// <summary>Hides the connect window as a connection would, so the version gate shows the login window.</summary>
    public void Connected()
    {
        Host.Find("正在连接服务器")?.SetActive(false);
        Frame();
    }

    public void Press(string button) => Window.Child(button)!.GetComponent<Button>()!.Press();

    public void Frame(int n = 1)
    {
        // One step is a sixtieth of a second, so 60 frames make one second of game time.
        for (int i = 0; i < n; i++) Host.Tick(1f / 60f);
    }

    public Node Window => Host.Find("UI")!.FindChild("Panel/背景/登录窗口")!;

    public string Info => Window.Child("账号状态")!.GetComponent<Text>()!.Content;

    public string State => Window.Child("StateInfo")!.GetComponent<Text>()!.Content;

    public bool Shows(string button) => Window.Child(button)!.ActiveSelf;

    /// <summary>
    /// The order is login, join, logout, real-name; tests compare whole tuples, so changing it
    /// would break them without a compile error.
    /// </summary>
    public (bool Login, bool Join, bool Logout, bool RealName) Buttons =>
        (Shows("loginbutton"), Shows("joinGameButton"), Shows("ExitGameLogin"), Shows("AntiAddictionButton"));

    public PlatformLogin PlatformLogin => Host.Find("网络/平台")!.GetComponent<PlatformLogin>()!;

    public LoginSystem LoginSystem => Host.Find("网络/登录系统")!.GetComponent<LoginSystem>()!;

    public LoginUI LoginUI => Host.Find("UI")!.GetComponent<LoginUI>()!;

    public OnlineSystem Online => Host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
}
