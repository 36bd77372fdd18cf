/*
 * Checks login from both ends against a game server hosted in the test process. One test starts
 * two client processes and learns from their log lines that they logged in, saw each other and
 * noticed a departure, so the wording of those lines matters here. The other drives a client
 * inside this process and plants an invented account to see it refused. xUnit builds a new
 * instance for each test, so each gets its own server, started by the constructor before any
 * client needs its ports.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Holdout.Game.Accounts;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Server;

namespace Holdout.EndToEnd.Tests;

public sealed partial class SignInTests : IAsyncDisposable
{
    private const int SafeCode = 0x44;
    // The client processes read the game's client id and token from their settings file; the server must agree.
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;
    private readonly GameServer server;

    public SignInTests()
    {
        // Port 0 lets the system pick free ports, so the real numbers come from the server's
        // properties when clients are set up.
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, SafeCode = SafeCode, DatabasePath = ":memory:",
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken,
        });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();


    /// <summary>
    /// The safe code goes over as decimal text, 0x44 becoming "68", and invariant formatting keeps
    /// a fractional run time readable whatever the machine's culture.
    /// </summary>
    private string[] ClientArgs(string nickname, double seconds) =>
    [
        "--headless", "--verbose", "--exit-after", seconds.ToString(CultureInfo.InvariantCulture),
        "--server", $"127.0.0.1:{server.Port}", "--safecode", SafeCode.ToString(CultureInfo.InvariantCulture),
        "--platform", $"http://127.0.0.1:{server.PlatformPort}/", "--autologin", nickname,
    ];

    [GeneratedRegex(@"玩家登录数据   ID:(\d+)")]
    private static partial Regex OwnId();

    /// <summary>
    /// Blocks for up to 20 seconds until the login line appears, then takes the digits after "ID:".
    /// If the line never comes, the exception carries the client's output.
    /// </summary>
    private static int IdOf(ClientProcess c)
    {
        var line = c.WaitFor("玩家登录数据", 20) ?? throw new Xunit.Sdk.XunitException("no login in:\n" + c.Output);
        return int.Parse(OwnId().Match(line.Line).Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The pattern is exactly 23 characters long, so that much is cut from the front of the log
    /// line; a shorter line throws.
    /// </summary>
    private static DateTime Stamp(string line) =>
        DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    [Fact]
    public void Two_clients_sign_in_see_each_other_and_one_that_quits_leaves_the_others_roster()
    {
        // The first client exits after 9 seconds and the second after 16, which leaves the second
        // about 7 seconds to notice the departure.
        using var a = new ClientProcess(ClientArgs("甲", 9));
        using var b = new ClientProcess(ClientArgs("乙", 16));
        int idA = IdOf(a), idB = IdOf(b);
        Assert.NotEqual(idA, idB);

        Assert.NotNull(a.WaitFor($"创建玩家节点: {idA} MyPlayer", 10));
        Assert.NotNull(b.WaitFor($"创建玩家节点: {idB} MyPlayer", 10));
        Assert.True(a.WaitFor($"创建玩家节点: {idB} OtherPlayer", 10) != null, a.Output);
        Assert.True(b.WaitFor($"创建玩家节点: {idA} OtherPlayer", 10) != null, b.Output);

        a.WaitForExit(20);
        var removed = b.WaitFor($"移除玩家: {idA}", 5);
        var destroyed = b.WaitFor($"销毁玩家节点: {idA}", 5);
        Assert.True(removed != null && destroyed != null, b.Output);
        // The lower bound is negative because the removal may be logged slightly before the other
        // process is seen to have ended.
        Assert.InRange((removed.Value.At - a.ExitTime).TotalSeconds, -1, 3);
        // The client's own log times say when its frames did the work.
        Assert.InRange((Stamp(destroyed.Value.Line) - Stamp(removed.Value.Line)).TotalSeconds, 0.9, 1.5);
        Assert.DoesNotContain("[错误]", b.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_forged_token_is_refused_with_no_such_account()
    {
        var client = new HeadlessClient(new ClientSettings { ServerHost = "127.0.0.1", ServerPort = server.Port, SafeCode = SafeCode });
        Assert.True(client.RunUntil(() => client.Status == "服务器已连接", 10), client.Status);
        // Setting the static user directly skips the platform's sign-in, so login starts from an
        // id and token that no sign-in produced.
        PlatformLogin.platformUser = new PlatformUser("0123456789abcdef01234567", "ForgedForgedForgedForged",
            new Dictionary<string, string> { ["nickname"] = "冒充者" });
        var login = client.Host.Find("网络/登录系统")!.GetComponent<LoginSystem>()!;
        login.Login();
        var state = login.StateInfo!;
        Assert.True(client.RunUntil(() => state.Content == "无相关登录账号", 5), state.Content);
        Assert.Equal("LoginScene", client.Host.Scenes.ActiveScene.Name);
    }
}
