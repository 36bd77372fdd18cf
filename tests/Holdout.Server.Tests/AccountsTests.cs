/*
 * Runs a real server against a temporary SQLite file and tests accounts from both sides: the HTTP
 * platform service and the game socket. The usual path is SignIn over HTTP, which yields an object
 * id and a session token, and then GameLogin, which presents both on a RawClient. The server field
 * is shared by the helpers, and some tests replace it: they dispose the server and call Start
 * again on the same database path to see what survives. Clients must be created after such a
 * restart, because the ports are read from the running server.
 */
using System.Net;
using System.Net.Http.Json;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Microsoft.Data.Sqlite;

namespace Holdout.Server.Tests;

public sealed class AccountsTests : IAsyncDisposable
{
    private const int SafeCode = 0x21;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives each test
    /// its own database.
    /// </summary>
    private readonly string dbPath = Path.Combine(Path.GetTempPath(), $"holdout-accounts-{Guid.NewGuid():N}.db");
    private GameServer server;

    public AccountsTests() => server = Start();

    /// <summary>
    /// Port 0 lets the system pick free ports, so the real ones must be read from the server after
    /// it has started. The spawn point (3, 4) is what the login test expects back in centimetres.
    /// </summary>
    private GameServer Start(int playTime = 500)
    {
        var s = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, SafeCode = SafeCode, DatabasePath = dbPath, ClientId = "TestClientId000001",
            ClientToken = new string('k', 40), PlayTimeVerdict = playTime, PlayTimeDescription = "测试", SpawnX = 3, SpawnZ = 4,
        });
        s.Start();
        return s;
    }

    /// <summary>
    /// The order matters: the server stops first, then the pools are cleared so that no idle
    /// connection holds the file open, and only then are the files deleted. File.Delete accepts a
    /// missing file, so the -wal and -shm companions need not exist.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        foreach (var f in new[] { dbPath, dbPath + "-wal", dbPath + "-shm" }) File.Delete(f);
    }

    /// <summary>
    /// Without authorised, the client headers are left out, which lets a test send a genuine
    /// session token from an unknown client.
    /// </summary>
    private HttpClient Platform(string? sessionToken = null, bool authorised = true)
    {
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.PlatformPort}/") };
        if (authorised)
        {
            http.DefaultRequestHeaders.Add("X-Client-Id", "TestClientId000001");
            http.DefaultRequestHeaders.Add("X-Client-Token", new string('k', 40));
        }
        if (sessionToken != null) http.DefaultRequestHeaders.Add("X-Session-Token", sessionToken);
        return http;
    }

    private sealed record User(string ObjectId, string SessionToken, string Nickname, string Avatar);

    /// <summary>
    /// A status outside the 2xx range throws here, so tests that expect a refusal post to signin
    /// themselves.
    /// </summary>
    private async Task<User> SignIn(string nickname)
    {
        using var http = Platform();
        var response = await http.PostAsJsonAsync("signin", new { nickname, password = "secret-password" });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<User>())!;
    }

    [Fact]
    public async Task Signing_in_by_nickname_issues_an_object_id_and_a_session_token_the_service_recognises()
    {
        var user = await SignIn("阿明");
        Assert.InRange(user.ObjectId.Length, 20, 30);
        Assert.InRange(user.SessionToken.Length, 20, 30);
        Assert.Equal("阿明", user.Nickname);

        using var me = Platform(user.SessionToken);
        var back = await me.GetFromJsonAsync<User>("users/me");
        Assert.Equal(user.ObjectId, back!.ObjectId);

        // The two refusals isolate one condition each: first the client headers are right and the
        // token is unknown, then the token is right and the client headers are missing.
        using var forged = Platform("NotATokenTheServiceIssued");
        Assert.Equal(HttpStatusCode.Unauthorized, (await forged.GetAsync("users/me")).StatusCode);
        using var stranger = Platform(user.SessionToken, authorised: false);
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.GetAsync("users/me")).StatusCode);

        // Logging out ends the token on the server: the same client with the same header is
        // refused on its next request.
        Assert.Equal(HttpStatusCode.NoContent, (await me.PostAsync("logout", null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await me.GetAsync("users/me")).StatusCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("一二三四五六七")] // 21 bytes: more than the 20-byte name field
    public async Task Nicknames_that_cannot_travel_are_refused(string nickname)
    {
        using var http = Platform();
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsJsonAsync("signin", new { nickname, password = "secret-password" })).StatusCode);
    }

    private sealed record Verdict(int Code, string Description);

    [Fact]
    public async Task The_play_time_verdict_comes_from_the_settings()
    {
        var user = await SignIn("甲");
        using var http = Platform(user.SessionToken);
        var v = await (await http.PostAsJsonAsync("antiaddiction/check", new { objectId = user.ObjectId })).Content.ReadFromJsonAsync<Verdict>();
        Assert.Equal(500, v!.Code);

        // The second server opens the same database, and the same object id is sent again, so only
        // the changed setting can explain the new code.
        await server.DisposeAsync();
        server = Start(playTime: 9002);
        using var again = Platform(user.SessionToken);
        v = await (await again.PostAsJsonAsync("antiaddiction/check", new { objectId = user.ObjectId })).Content.ReadFromJsonAsync<Verdict>();
        Assert.Equal(9002, v!.Code);
    }

    /// <summary>
    /// A refusal also arrives as a LoginResult, with a negative Id, so this helper serves both
    /// outcomes and leaves the Id for the caller to judge.
    /// </summary>
    private LoginResult GameLogin(RawClient c, User user)
    {
        c.Send(ClientHead.LoginRequest, new LoginRequest(user.ObjectId, user.SessionToken).ToPayload());
        Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var result));
        return result;
    }

    [Fact]
    public async Task The_game_login_checks_the_token_and_refuses_a_second_session()
    {
        var user = await SignIn("阿明");
        using var a = new RawClient(server.Port, SafeCode);
        var ok = GameLogin(a, user);
        Assert.True(ok.Id >= 1);
        Assert.StartsWith("阿明", ok.Nick, StringComparison.Ordinal);
        // Spawn tile (3, 4) becomes 300 and 400 centimetres, with 100 for Y.
        Assert.Equal((300, 100, 400), (ok.XCentimetres, ok.YCentimetres, ok.ZCentimetres));

        using var b = new RawClient(server.Port, SafeCode);
        // Client a is still connected, so a valid token gets -3. The forged token gets -1 although
        // the same account is logged in, which shows that the token is judged before the second
        // session.
        Assert.Equal(-3, GameLogin(b, user).Id);
        Assert.Equal(-1, GameLogin(b, user with { SessionToken = "ForgedForgedForgedForged" }).Id);
        var other = await SignIn("乙");
        // The token is genuine but belongs to another account, so the object id and the token must
        // match as a pair.
        Assert.Equal(-1, GameLogin(b, other with { ObjectId = user.ObjectId }).Id);
    }

    [Fact]
    public void Registration_stores_a_salted_hash_and_refuses_a_taken_name()
    {
        using var c = new RawClient(server.Port, SafeCode);
        // The results seen here are 0 for a new account, -1 for a name already taken and 1 for
        // input that is not accepted, such as an empty password.
        int Register(string name, string password)
        {
            c.Send(ClientHead.RegisterRequest, new RegisterRequest(name, password).ToPayload());
            Assert.True(RegisterResult.TryRead(c.ReceiveHead(ServerHead.RegisterResult), out var r));
            return r.Result;
        }
        Assert.Equal(0, Register("幸存者", "hunter2"));
        Assert.Equal(-1, Register("幸存者", "other"));
        Assert.Equal(1, Register("空密码", ""));
        Assert.True(server.Database.CheckPassword("幸存者", "hunter2"));
        // The refused second registration must not have replaced the stored password.
        Assert.False(server.Database.CheckPassword("幸存者", "other"));

        // Reads the table directly, past the server's own code, to see what is really stored: a
        // 16-byte salt, and a hash that differs from the password's bytes.
        using var db = new SqliteConnection($"Data Source={dbPath}");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT salt, hash FROM accounts WHERE name = '幸存者'";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal(16, ((byte[])r[0]).Length);
        Assert.DoesNotContain("hunter2"u8.ToArray(), new[] { (byte[])r[1] });
    }

    /// <summary>
    /// The last two cases are Unicode format characters (a direction override and a zero-width
    /// space), which char.IsControl does not report, so a test for control characters alone would
    /// let them through.
    /// </summary>
    [Theory]
    [InlineData("坏\n名字")]
    [InlineData("a\rb")]
    [InlineData("esc\u001b[31m")]
    [InlineData("rtl\u202Eexe")]
    [InlineData("零\u200B宽")]
    public void Registration_refuses_names_with_control_or_invisible_characters(string name)
    {
        using var c = new RawClient(server.Port, SafeCode);
        c.Send(ClientHead.RegisterRequest, new RegisterRequest(name, "hunter2").ToPayload());
        Assert.True(RegisterResult.TryRead(c.ReceiveHead(ServerHead.RegisterResult), out var r));
        Assert.Equal(1, r.Result);
        Assert.False(server.Database.CheckPassword(name, "hunter2"));
    }

    [Fact]
    public async Task Entering_tells_each_player_of_the_other_and_leaving_removes_it()
    {
        using var a = new RawClient(server.Port, SafeCode);
        using var b = new RawClient(server.Port, SafeCode);
        int idA = GameLogin(a, await SignIn("甲")).Id, idB = GameLogin(b, await SignIn("乙")).Id;

        // Entering answers with the player's own info and then directly with the stats. Receive
        // takes the very next message, so nothing may come between them.
        a.Send(ClientHead.EnterGame, new EnterGame(idA).ToPayload());
        Assert.True(PlayerInfo.TryRead(a.ReceiveHead(ServerHead.PlayerInfo), out var selfA));
        Assert.Equal(idA, selfA.Id);
        Assert.True(PlayerStats.TryRead(a.Receive().Payload, out _));

        b.Send(ClientHead.EnterGame, new EnterGame(idA).ToPayload()); // not its own id: ignored
        b.Send(ClientHead.EnterGame, new EnterGame(idB).ToPayload());
        // Had the request with the wrong id been honoured, the first info would have been that of
        // player a, so this check also proves that it was ignored.
        Assert.True(PlayerInfo.TryRead(b.ReceiveHead(ServerHead.PlayerInfo), out var selfB));
        Assert.Equal(idB, selfB.Id);
        Assert.Equal(ServerHead.PlayerStats, b.Receive().Head);
        // Messages are read in the order sent: b gets itself, its stats and then a, while a hears
        // of b only now.
        Assert.True(PlayerInfo.TryRead(b.ReceiveHead(ServerHead.PlayerInfo), out var seenA));
        Assert.Equal(idA, seenA.Id);
        Assert.True(PlayerInfo.TryRead(a.ReceiveHead(ServerHead.PlayerInfo), out var seenB));
        Assert.Equal(idB, seenB.Id);
        Assert.True(seenB.CurSyncNum > 0);
        Assert.Equal([idA, idB], server.PlayersInGame.Order());

        // Closing the connection is the only sign of leaving. The using declaration disposes b
        // once more at the end of the method.
        b.Dispose();
        Assert.True(PlayerRemoved.TryRead(a.ReceiveHead(ServerHead.PlayerRemoved), out var gone));
        Assert.Equal(idB, gone.Id);
    }

    [Fact]
    public async Task Progress_and_ranks_outlive_a_restart()
    {
        var user = await SignIn("阿明");
        int id;
        using (var c = new RawClient(server.Port, SafeCode)) id = GameLogin(c, user).Id;
        // The rival signs in over HTTP but does not log in to the game, so the player record may
        // first be created below.
        var rival = await SignIn("乙");
        // Stopping saves whoever is still logged in; change the saved records only after that.
        await server.DisposeAsync();
        using (var db = new GameDatabase(dbPath))
        {
            var progress = db.LoadOrCreatePlayer(user.ObjectId, "阿明", 0, 0);
            progress.Money = 1234;
            progress.KillAi = 7;
            var rivalProgress = db.LoadOrCreatePlayer(rival.ObjectId, "乙", 0, 0);
            rivalProgress.KillPlayer = 2;
            db.SavePlayers([progress, rivalProgress]);
        }

        server = Start();
        using var again = new RawClient(server.Port, SafeCode);
        var back = GameLogin(again, user);
        Assert.Equal((id, 1234), (back.Id, back.Money));

        using var http = Platform(user.SessionToken);
        var pve = await http.GetFromJsonAsync<List<Dictionary<string, int>>>("leaderboards/PVE/around?limit=1");
        var pvp = await http.GetFromJsonAsync<List<Dictionary<string, int>>>("leaderboards/PVP/around?limit=1");
        // Ranks count from zero and are kept per board: seven AI kills put the user first in PVE,
        // while the rival's two player kills push the user to rank 1 in PVP.
        Assert.Equal(0, pve![0]["rank"]);
        Assert.Equal(1, pvp![0]["rank"]);
        // Skipping past the single entry or asking for none gives an empty list with a success
        // status, whereas an unknown board name gives 404.
        Assert.Empty((await http.GetFromJsonAsync<List<Dictionary<string, int>>>("leaderboards/PVP/around?skip=1&limit=1"))!);
        Assert.Empty((await http.GetFromJsonAsync<List<Dictionary<string, int>>>("leaderboards/PVP/around?limit=0"))!);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("leaderboards/DROP TABLE/around")).StatusCode);
    }
}
