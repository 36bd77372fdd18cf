/*
 * Checks what is left in the SQLite database after a server process ends, by reading the file
 * directly once the process is gone. For the standalone server, raw-protocol walkers move east and
 * remember when they reported each position, which gives the tests an exact account to compare
 * with the saved one. A hard kill may lose about one save interval of walking, while SIGTERM may
 * lose nothing that had arrived. The desktop app is tested with a scripted walk instead, and its
 * log supplies the starting point and the moment to stop it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Tests;
using Microsoft.Data.Sqlite;

namespace Holdout.EndToEnd.Tests;

/// <summary>Progress that survives the way a server ends: SIGTERM to the standalone server or to the desktop app hosting one, and SIGKILL.</summary>
public sealed partial class StopAndKillTests
{
    private const int SafeCode = 77;
    /// <summary>
    /// Passed to the server and also used to work out how much walking a kill may lose, so both
    /// follow from this one value.
    /// </summary>
    private const double SaveIntervalSeconds = 1;
    /// <summary>
    /// StartServer passes the same point as the literal "100", so a change here must be made there
    /// too.
    /// </summary>
    private const float SpawnX = 100, SpawnZ = 100;
    private const float WireStep = 0.02f; // positions travel in hundredths

    /// <summary>
    /// Both ports are 0, so the real ones must be read from the log with PortFrom. The client id
    /// and token must equal the headers that Walker sends.
    /// </summary>
    private static ServerProcess StartServer() => new(
        "--port", "0", "--platform-port", "0", "--safecode", SafeCode.ToString(CultureInfo.InvariantCulture),
        "--Server:ClientId", "E2EClient0001", "--Server:ClientToken", "E2EToken0001", "--Server:BlockNum", "16",
        "--Server:SpawnX", "100", "--Server:SpawnZ", "100",
        "--Server:SaveIntervalSeconds", SaveIntervalSeconds.ToString(CultureInfo.InvariantCulture));

    [GeneratedRegex(@"游戏服务器已启动: [\d.]+:(\d+)")]
    private static partial Regex GamePortLine();

    [GeneratedRegex(@"平台服务已启动: http://[\d.]+:(\d+)/")]
    private static partial Regex PlatformPortLine();

    /// <summary>
    /// Waits for the line containing the text, then takes the port from the pattern's first group.
    /// The text only finds the line; the pattern must match that same line, or parsing the empty
    /// group throws.
    /// </summary>
    private static int PortFrom(ServerProcess server, Regex pattern, string text)
    {
        var line = server.WaitFor(text, 20) ?? throw new Xunit.Sdk.XunitException("the server did not start:\n" + server.Output);
        return int.Parse(pattern.Match(line.Line).Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>A player walking east by raw protocol: signed in at the platform, logged in and in the world.</summary>
    private sealed class Walker : IDisposable
    {
        private readonly RawClient client;
        /// <summary>
        /// Positions in the order they were sent, each with its moment, so that XAt can look back
        /// in time.
        /// </summary>
        private readonly List<(long At, float X)> sent = [];

        /// <summary>
        /// Each stage needs the one before: the platform sign-in yields the object id and token,
        /// the login yields the player id, and entering the game yields the starting position. It
        /// returns only when the server has placed the player.
        /// </summary>
        public Walker(int gamePort, int platformPort, string nickname)
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{platformPort}/") };
            http.DefaultRequestHeaders.Add("X-Client-Id", "E2EClient0001");
            http.DefaultRequestHeaders.Add("X-Client-Token", "E2EToken0001");
            // Blocks on the asynchronous call because a constructor cannot await.
            using var response = http.PostAsJsonAsync("signin", new { nickname, password = "walker-password" }).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
            var user = response.Content.ReadFromJsonAsync<Dictionary<string, string>>().GetAwaiter().GetResult()!;
            ObjectId = user["objectId"];
            client = new RawClient(gamePort, SafeCode);
            client.Send(ClientHead.LoginRequest, new LoginRequest(ObjectId, user["sessionToken"]).ToPayload());
            Assert.True(LoginResult.TryRead(client.ReceiveHead(ServerHead.LoginResult), out var login) && login.Id > 0);
            Id = login.Id;
            client.Send(ClientHead.EnterGame, new EnterGame(Id).ToPayload());
            Assert.True(PlayerPosition.TryRead(client.ReceiveHead(ServerHead.PlayerPosition), out var placed));
            // XAt answers SpawnX for any moment before the first step, which is right only if the
            // walk really begins there.
            Assert.Equal((SpawnX, SpawnZ), (placed.X, placed.Z));
            X = placed.X;
        }

        public string ObjectId { get; }

        public int Id { get; }

        public float X { get; private set; }

        /// <summary>One step of a walk at two metres a second reported every 0.05 s.</summary>
        public void Step()
        {
            // Two metres a second for 0.05 s is 0.1 m, so the first report gives X as 100.1 and a
            // point ahead at 100.2.
            X += 0.1f;
            client.Send(ClientHead.MoveReport, new MoveReport(Id, X, SpawnZ, X + 0.1f, SpawnZ, 90, 2).ToPayload());
            // The time is taken after the send, so a step that XAt counts for a moment had already
            // been sent by then.
            sent.Add((Stopwatch.GetTimestamp(), X));
        }

        /// <summary>A heartbeat answered: every request sent before it has been handled.</summary>
        public void AwaitAnswer()
        {
            // The number 12345 is only a marker to be echoed; the loop below passes over clock
            // answers that carry another value.
            client.Send(ClientHead.Heartbeat, new Heartbeat(12345, 0).ToPayload());
            ClockSync sync;
            while (!ClockSync.TryRead(client.ReceiveHead(ServerHead.ClockSync), out sync) || sync.EchoedMilliseconds != 12345) { }
        }

        /// <summary>How far it had walked by a moment (the spawn point before its first step).</summary>
        public float XAt(long timestamp) => sent.LastOrDefault(s => s.At <= timestamp, (0, SpawnX)).X;

        public void Dispose() => client.Dispose();
    }

    /// <summary>
    /// Moves the walkers in turn, one step each per round. One second gives roughly 20 rounds, or
    /// about 2 m; sending takes time too, so tests compare with each walker's X and not with a
    /// computed distance.
    /// </summary>
    private static void Walk(IReadOnlyList<Walker> walkers, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            foreach (var w in walkers) w.Step();
            Thread.Sleep(50); // the pace of a real client's reports, not a wait for anything
        }
    }

    /// <summary>
    /// Without pooling, disposing the connection really closes the file instead of leaving it held
    /// open for reuse.
    /// </summary>
    private static SqliteConnection OpenDatabase(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static object? Scalar(SqliteConnection c, string sql, string? objectId = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (objectId != null) cmd.Parameters.AddWithValue("$o", objectId);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// A missing row becomes 0 in the conversion, which then fails the comparison with a spawn
    /// coordinate of 100.
    /// </summary>
    private static (float X, float Z) SavedPosition(SqliteConnection c, string objectId) =>
        (Convert.ToSingle(Scalar(c, "SELECT pos_x FROM players WHERE object_id = $o", objectId), CultureInfo.InvariantCulture),
         Convert.ToSingle(Scalar(c, "SELECT pos_z FROM players WHERE object_id = $o", objectId), CultureInfo.InvariantCulture));

    [Fact]
    public void Killed_with_sigkill_while_players_walk_the_database_is_sound_and_lost_at_most_the_last_save_interval()
    {
        using var server = StartServer();
        int gamePort = PortFrom(server, GamePortLine(), "游戏服务器已启动");
        int platformPort = PortFrom(server, PlatformPortLine(), "平台服务已启动");
        using var a = new Walker(gamePort, platformPort, "东行者");
        using var b = new Walker(gamePort, platformPort, "西行者");

        // Three intervals leave time for periodic saves before the kill, which gives the server no
        // chance to save on its way out.
        Walk([a, b], TimeSpan.FromSeconds(SaveIntervalSeconds * 3));
        server.KillHard();
        long killedAt = Stopwatch.GetTimestamp();

        using var db = OpenDatabase(server.DatabasePath);
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
        // Saved no earlier than one interval (and a little slack for the tick and the write) before the kill.
        long oldestAllowed = killedAt - (long)((SaveIntervalSeconds + 0.5) * Stopwatch.Frequency);
        // With a kill at 3 s, the oldest acceptable save is from 1.5 s. At full pace the walker
        // was then near 103 and ended near 106, so a saved X between those passes, give or take
        // WireStep.
        foreach (var w in new[] { a, b })
        {
            var (x, z) = SavedPosition(db, w.ObjectId);
            Assert.Equal(SpawnZ, z);
            Assert.InRange(x, w.XAt(oldestAllowed) - WireStep, w.X + WireStep);
        }
    }

    [Fact]
    public void Sigterm_stops_the_standalone_server_cleanly_with_every_players_last_position_saved()
    {
        using var server = StartServer();
        int gamePort = PortFrom(server, GamePortLine(), "游戏服务器已启动");
        int platformPort = PortFrom(server, PlatformPortLine(), "平台服务已启动");
        using var a = new Walker(gamePort, platformPort, "甲行者");
        using var b = new Walker(gamePort, platformPort, "乙行者");
        Walk([a, b], TimeSpan.FromSeconds(1));
        // Each connection's requests are handled in order: an answer to a later one means every step has arrived.
        foreach (var w in new[] { a, b }) w.AwaitAnswer();

        // The signal must come after the answers above; otherwise a step still on its way could be
        // missing from the database with no failure in saving.
        server.Terminate();
        server.WaitForExit(20);

        Assert.True(server.ExitCode == 0, server.Output);
        // A timeout of 0 is enough because the process has ended, so its closing lines should
        // already be in the output.
        Assert.NotNull(server.WaitFor("平台服务已停止", 0));
        Assert.NotNull(server.WaitFor("游戏服务器已停止", 0));
        using var db = OpenDatabase(server.DatabasePath);
        Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
        foreach (var w in new[] { a, b })
        {
            var (x, z) = SavedPosition(db, w.ObjectId);
            Assert.Equal(SpawnZ, z);
            // Unlike after a kill, no lost interval is allowed: the saved X must match the last
            // step to within WireStep.
            Assert.Equal(w.X, x, WireStep);
        }
    }

    /// <summary>
    /// Captures the id, X and Z, while Y is matched but not kept. The coordinates are matched
    /// without a sign, so a negative one would not fit.
    /// </summary>
    [GeneratedRegex(@"玩家登录数据   ID:(\d+)HP :\d+X:([\d.]+)Y:[\d.]+Z:([\d.]+)Money")]
    private static partial Regex LoginLine();

    [Fact]
    public void Sigterm_to_the_desktop_app_ends_it_cleanly_and_its_embedded_server_saves_the_final_position()
    {
        string script = Path.Combine(Path.GetTempPath(), $"holdout-walk-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script, ["# walk north for two seconds, then stop", "7 joystick 0 1", "9 joystick 0 0"]);
        try
        {
            // No server address is passed, and both ports are 0, so the app picks free ports for
            // the server it hosts.
            using var app = new ClientProcess("--headless", "--verbose", "--port", "0", "--platform", "http://127.0.0.1:0/",
                "--autologin", "守夜人", "--input-script", script);
            var login = app.WaitFor("玩家登录数据", 30) ?? throw new Xunit.Sdk.XunitException("no login in:\n" + app.Output);
            var spawn = LoginLine().Match(login.Line);
            Assert.True(spawn.Success, login.Line);
            // The start is read from the login line because this run sets no spawn point of its
            // own.
            float spawnX = float.Parse(spawn.Groups[2].Value, CultureInfo.InvariantCulture), spawnZ = float.Parse(spawn.Groups[3].Value, CultureInfo.InvariantCulture);

            // Waiting for the echo of the last script line proves the stop was played, so the
            // signal cannot cut the walk short.
            var stopped = app.WaitFor("输入脚本: 9 joystick 0 0", 20) ?? throw new Xunit.Sdk.XunitException("the script did not run:\n" + app.Output);
            // Two clock-sync answers after the stop: the heartbeat behind the last move report has been answered.
            var first = app.WaitFor("收到头消息: 100", stopped.At, 5) ?? throw new Xunit.Sdk.XunitException(app.Output);
            // Searching from the first answer's time asks for a further one, where searching from
            // the stop again could find the same line.
            Assert.NotNull(app.WaitFor("收到头消息: 100", first.At, 5));

            app.Terminate();
            app.WaitForExit(20);
            Assert.True(app.ExitCode == 0, app.Output);
            Assert.NotNull(app.WaitFor("收到信号 SIGTERM", 0));
            Assert.NotNull(app.WaitFor("游戏服务器已停止", 0));

            using var db = OpenDatabase(Path.Combine(app.DataDirectory, "holdout-server.db"));
            Assert.Equal("ok", Scalar(db, "PRAGMA integrity_check"));
            // The app signs in by itself and the test never receives its object id, so the id is
            // looked up by nickname.
            var (x, z) = SavedPosition(db, (string)Scalar(db, "SELECT object_id FROM players WHERE nick = '守夜人'")!);
            // The joystick was pushed only along Z, so X should still be where it was at login.
            Assert.Equal(spawnX, x, 0.05f);
            // The expected 4 m has a metre of room either side, as the script's start and stop
            // take effect on the app's own frames.
            Assert.InRange(z - spawnZ, 3.0f, 5.0f); // two seconds north at two metres a second
        }
        finally
        {
            // By now the app has been disposed with the try block, so it no longer needs the
            // script.
            File.Delete(script);
        }
    }
}
