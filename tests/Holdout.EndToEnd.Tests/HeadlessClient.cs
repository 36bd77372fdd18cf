using System.Diagnostics;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Accounts;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;

namespace Holdout.EndToEnd.Tests;

/// <summary>The real client without a window, on the real clock, run frame by frame by a test.</summary>
internal sealed class HeadlessClient
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan last;

    public HeadlessClient(ClientSettings settings)
    {
        Log.AddListener((level, line) => { lock (Lines) Lines.Add(line); });
        Host = GameClient.Create(Log, settings);
    }

    public Log Log { get; } = new();

    public List<string> Lines { get; } = [];

    public EngineHost Host { get; }

    public string Status => Host.Find("连接状态")?.GetComponent<Text>()?.Content ?? "";

    public string Announcement => Host.Find("UI/Panel/背景/公告/内容")?.GetComponent<Text>()?.Content ?? "";

    /// <summary>Runs frames at about 100 per second until the condition holds or the time is up.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var until = clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (clock.Elapsed < until)
        {
            var now = clock.Elapsed;
            Host.Tick((float)(now - last).TotalSeconds);
            last = now;
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    /// <summary>A client of the local server at the port, run until it shows that it is connected.</summary>
    public static HeadlessClient Connected(int port, int safeCode)
    {
        var client = new HeadlessClient(new ClientSettings { ServerHost = "127.0.0.1", ServerPort = port, SafeCode = safeCode });
        Assert.True(client.RunUntil(() => client.Status == "服务器已连接", 10), client.Status);
        return client;
    }

    /// <summary>Logs in as a store-platform user, as the login screen does once the platform has signed the player in.</summary>
    public void LogIn(string objectId, string sessionToken, string nickname)
    {
        PlatformLogin.platformUser = new Holdout.Game.Platform.PlatformUser(objectId, sessionToken, new Dictionary<string, string> { ["nickname"] = nickname });
        Host.Find("网络/登录系统")!.GetComponent<LoginSystem>()!.Login();
    }

    /// <summary>Signs a nickname up on the server's platform store and logs in with it.</summary>
    public Holdout.Server.Data.PlatformUser SignUpAndLogIn(Holdout.Server.Data.GameDatabase database, string nickname)
    {
        var user = database.SignIn(nickname, "secret-password", TimeSpan.FromDays(1)).User!;
        LogIn(user.ObjectId, user.SessionToken, user.Nickname);
        return user;
    }
}
