using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Scenes;

namespace Holdout.Game.Accounts;

/// <summary>
/// The version gate of the login screen: both versions on show, the outdated-version window opened once
/// for an old client, and the login window shown only when no connection window is up and the client is
/// not older than the server asks.
/// </summary>
public sealed class LoginUI : Component
{
    public int CurGameVer = 6;
    public Text? ServerGameVerText;
    public Text? CurGameVerText;
    public bool isFirst = true;
    public Node? OldVerWindow;
    public Node? ConnectWindow;
    public Node? DisConnectWindow;
    public Node? LoginWindow;
    public OnlineSystem? onlineSystem;

    /// <summary>The store's app id and web page for the update (settings).</summary>
    public string AppId = "";
    public string StorePage = "";

    protected override void Start()
    {
        onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
        if (CurGameVerText.Exists()) CurGameVerText!.Content = "当前游戏版本:" + CurGameVer;
    }

    private int shownServerVersion = int.MinValue;
    private string shownServerText = "";

    protected override void Update()
    {
        int server = OnlineSystem.CurServerGameVersion;
        if (server != shownServerVersion)
        {
            shownServerVersion = server;
            shownServerText = "最低游戏版本:" + server;
        }
        // Written every frame, as it replaces whatever else wrote into the same line.
        if (ServerGameVerText.Exists()) ServerGameVerText!.Content = shownServerText;
        if (isFirst && server != -1 && CurGameVer < server)
        {
            isFirst = false;
            OldVerWindow?.Alive()?.SetActive(true);
        }
        bool connecting = ConnectWindow.Exists() && ConnectWindow!.ActiveSelf;
        bool disconnected = DisConnectWindow.Exists() && DisConnectWindow!.ActiveSelf;
        LoginWindow?.Alive()?.SetActive(!connecting && !disconnected && CurGameVer >= server);
    }

    /// <summary>Asks the store to update the game, then through its web page; failures end it quietly.</summary>
    public async void GetUpdate()
    {
        try
        {
            if (!await StorePlatform.Sdk.UpdateGameAsync(AppId)) await StorePlatform.Sdk.UpdateGameAsync(AppId, StorePage);
        }
        catch (PlatformException) { }
    }

    public void ReStart() => Host.Scenes.LoadScene(SceneNames.Start);

    public void exitGame() => Host.Quit();
}
