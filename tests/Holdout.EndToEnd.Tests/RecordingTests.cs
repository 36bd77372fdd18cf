/*
 * Checks recorded traffic in three ways: a live client's session replayed into a fresh client, the
 * recording packed into a bug bundle, and the app's own --record and --replay switches. Each test
 * gets a running server and a temporary folder from the constructor; recordings, logs and scripts
 * go into that folder, which DisposeAsync deletes after stopping the server. StateOf turns a
 * client's world into plain values, so that a live world can be compared with a replayed one after
 * the live client has shut down.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Holdout.Engine.UI;
using Holdout.Game.Accounts;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.Recording;
using Holdout.Protocol;
using Holdout.Server;

namespace Holdout.EndToEnd.Tests;

public sealed class RecordingTests : IAsyncDisposable
{
    private const int SafeCode = 0x6B;
    private static readonly string AppSettings = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
    private static readonly PlatformSettings Platform = ClientSettings.Load(AppSettings).Platform;
    private readonly GameServer server;
    /// <summary>
    /// The random part of the name keeps tests and parallel runs out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"holdout-recording-{Guid.NewGuid():N}");

    public RecordingTests()
    {
        Directory.CreateDirectory(folder);
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, DatabasePath = ":memory:", SafeCode = SafeCode,
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken, BlockLength = 16, BlockNum = 16, SpawnX = 100, SpawnZ = 100,
        });
        server.Start();
    }

    /// <summary>
    /// Lets StopServer run twice: the app test stops the server halfway through, and DisposeAsync
    /// calls it again at the end.
    /// </summary>
    private bool stopped;

    private async Task StopServer()
    {
        if (stopped) return;
        stopped = true;
        await server.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopServer();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Built anew at each use, after the constructor has started the server, so the port is the one
    /// really listened on and not the 0 that was asked for.
    /// </summary>
    private ClientSettings Settings => new() { ServerHost = "127.0.0.1", ServerPort = server.Port, SafeCode = SafeCode };

    private static OnlineSystem Online(HeadlessClient c) => c.Host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;

    /// <summary>What a client knows of the world: who is in it and where, and which chunks it has built.</summary>
    private sealed record WorldState(int MyId, Dictionary<int, (string Nick, float X, float Z)> Roster, Dictionary<int, Vector3> Nodes, HashSet<string> Chunks);

    /// <summary>
    /// Copies ids, names and positions out of the client, so the result stays as it is while the
    /// client runs on or shuts down. Nodes waiting to be destroyed are left out, since they no
    /// longer count as part of the world. A player's node is named by its id, which is why the name
    /// can be parsed as the key.
    /// </summary>
    private static WorldState StateOf(HeadlessClient c)
    {
        var roster = c.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.PlayerList;
        return new WorldState(
            PlayerManager.myID,
            roster.ToDictionary(p => p.Key, p => (p.Value.nick, p.Value.PosX, p.Value.PosZ)),
            c.Host.Find("玩家列表")!.Children.Where(n => !n.IsDestroyPending).ToDictionary(n => int.Parse(n.Name, System.Globalization.CultureInfo.InvariantCulture), n => n.Position),
            [.. c.Host.Find("SceneBlock")!.Children.Where(n => !n.IsDestroyPending).Select(n => n.Name)]);
    }

    [Fact]
    public void A_recorded_session_replayed_into_a_fresh_client_with_no_server_reaches_the_same_roster_chunks_and_positions()
    {
        string recording = Path.Combine(folder, "session.holdrec");
        var live = new HeadlessClient(Settings);
        // The recording is given the scramble key made from the live client's safe code. The
        // watcher further down has safe code 1, so its own setting is not the one this session ran
        // with.
        var recorder = RecordingWriter.Create(recording, FrameCodec.ScrambleByte(SafeCode), live.Host.Clock.UnixMilliseconds);
        // Attached before the first frame is run, so that the connection and the login are in the
        // file; a fresh client could not reach the world without them.
        Online(live).Recorder = recorder;
        Assert.True(live.RunUntil(() => live.Status == "服务器已连接", 10), live.Status);
        live.SignUpAndLogIn(server.Database, "观察者");
        Assert.True(live.RunUntil(() => live.Host.Scenes.ActiveScene.Name == "GameScene", 10));

        // Another player walks north for two seconds once it is in, and stops.
        string script = Path.Combine(folder, "walk.txt");
        File.WriteAllLines(script, ["7 joystick 0 1", "9 joystick 0 0"]);
        using (var walker = new ClientProcess("--headless", "--exit-after", "30", "--server", $"127.0.0.1:{server.Port}",
            "--safecode", SafeCode.ToString(System.Globalization.CultureInfo.InvariantCulture), "--platform", $"http://127.0.0.1:{server.PlatformPort}/",
            "--autologin", "行者", "--input-script", script))
        {
            var roster = live.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
            Assert.True(live.RunUntil(() => roster.PlayerList.Count == 2 && live.Host.Find("玩家列表")!.ChildCount == 2, 20), walker.Output);
            int walkerId = roster.PlayerList.Keys.Single(id => id != PlayerManager.myID);
            // Both waits below measure from here. Two seconds at 2 m a second make about 4 m, so 3
            // m means the walk is nearly over, and 3.5 m with the copy within 0.05 m of the
            // server's position means that it has ended.
            float startZ = roster.PlayerList[walkerId].PosZ;
            Assert.True(live.RunUntil(() => roster.PlayerList[walkerId].PosZ > startZ + 3, 20), walker.Output);
            // Stopped, and the copy at rest where the server has it.
            Assert.True(live.RunUntil(() => server.PositionOf(walkerId) is { } p && MathF.Abs(live.Host.Find("玩家列表/" + walkerId)!.Position.Z - p.Z) < 0.05f && p.Z > startZ + 3.5f, 10));
            live.RunUntil(() => false, 1);
        }
        // The live client runs no frame after the walker's process ends, so this is the world as
        // its last frame left it, with both players present. It must also be taken before the
        // watcher runs, because PlayerManager.myID is static and shared by the clients of this
        // process.
        var recorded = StateOf(live);
        live.Host.Shutdown();
        // Closed after the client has shut down, so nothing is still recording, and before the
        // file is opened for reading.
        recorder.Dispose();
        // These exact counts keep the comparisons at the end from passing on two empty worlds.
        Assert.Equal(2, recorded.Roster.Count);
        Assert.Equal(9, recorded.Chunks.Count);

        // A fresh client plays the file four times as fast, pointed at no server at all.
        var watcher = new HeadlessClient(new ClientSettings { ServerHost = "127.0.0.1", ServerPort = 9, SafeCode = 1 });
        var replay = new PacketReplay(RecordingReader.OpenFile(recording, out var error) ?? throw new Xunit.Sdk.XunitException(error), 4, watcher.Log);
        Online(watcher).Replay = replay;
        Assert.True(watcher.RunUntil(() => replay.Finished, 20), $"{replay.FramesPlayed} frames played");
        // The last messages may still have figures on their way, so two more seconds of frames let
        // the nodes come to rest before they are compared.
        watcher.RunUntil(() => false, 2);
        var replayed = StateOf(watcher);

        Assert.Null(replay.Failure);
        // The fresh client still tries to send, its login for example, and the replay drops those
        // messages; the null tcp below shows that no connection was opened either.
        Assert.True(replay.OutboundDropped > 0);
        Assert.Null(Online(watcher).tcp);
        Assert.Equal(recorded.MyId, replayed.MyId);
        // The roster must match exactly, while the node positions, which depend on when each frame
        // ran, are allowed 5 cm of difference.
        Assert.Equal(recorded.Roster, replayed.Roster);
        Assert.Equal(recorded.Chunks, replayed.Chunks);
        // Compared before the loop, which looks up each recorded id among the replayed nodes and
        // would otherwise fail on a missing key instead of a clear message.
        Assert.Equal(recorded.Nodes.Keys.Order(), replayed.Nodes.Keys.Order());
        foreach (var (id, at) in recorded.Nodes)
            Assert.True(Vector3.Distance(at, replayed.Nodes[id]) < 0.05f, $"player {id}: live {at}, replayed {replayed.Nodes[id]}");
        Assert.DoesNotContain(watcher.Lines, l => l.Contains("[错误]", StringComparison.Ordinal) || l.Contains("回放停止", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bug_bundle_has_its_pieces_and_no_password_or_token_in_any_of_them()
    {
        const string password = "reg-pass-9f8e7d";
        var client = HeadlessClient.Connected(server.Port, SafeCode);
        var login = client.Host.Find("网络/登录系统")!.GetComponent<LoginSystem>()!;
        login.account!.Text = "注册者";
        // Registering through the form sends the password over the connection, so it becomes part
        // of the traffic that the bundle has to mask.
        login.password!.Text = password;
        login.Register();
        Assert.True(client.RunUntil(() => login.StateInfo!.Content == "注册成功！", 5), login.StateInfo!.Content);
        var user = client.SignUpAndLogIn(server.Database, "报告者");
        Assert.True(client.RunUntil(() => client.Host.Scenes.ActiveScene.Name == "GameScene", 10));
        client.RunUntil(() => false, 1.5);

        // The log is meant to be free of secrets; a careless line is scrubbed all the same.
        string log = Path.Combine(folder, "holdout.log");
        // Plants the session token, the password and the client token in the log on top of what
        // the client really wrote, so the scrubbing has something to find.
        File.WriteAllLines(log, [.. client.Lines, $"调试: 令牌={user.SessionToken} 密码 {password}", $"X-Client-Token: {Platform.ClientToken}"]);
        File.WriteAllText(Path.Combine(folder, BugBundle.SettingsFileName), "{ \"MasterVolume\": 0.5 }");
        var report = client.Host.Find("网络系统基础")!.GetComponent<BugReport>()!;
        // Only the client token is named as a secret. The session token and the password are not
        // handed over, yet the search at the end expects them to be gone as well.
        report.Sources = new BugBundleSources
        {
            DataDirectory = folder, LogPath = log, AppSettingsPath = AppSettings, Version = "游戏版本: 6",
            Secrets = [Platform.ClientToken],
        };
        string? path = report.Make();

        Assert.NotNull(path);
        Assert.Equal(folder, Path.GetDirectoryName(path));
        var notice = client.Host.Find("网络系统基础/错误报告/错误报告提示")!;
        Assert.True(notice.ActiveSelf);
        Assert.Equal(BugReport.Written(path), notice.Child("内容")!.GetComponent<Text>()!.Content);

        using var zip = ZipFile.OpenRead(path);
        // The list is exact, so a piece added to the bundle fails here until it is named; the
        // search for secrets below covers every entry in any case.
        Assert.Equal(["appsettings.json", "holdout.log", "settings.json", "traffic.holdrec", "version.txt"], zip.Entries.Select(e => e.FullName).Order());
        var entries = zip.Entries.ToDictionary(e => e.FullName, Bytes);
        Assert.Contains("游戏版本: 6", Encoding.UTF8.GetString(entries["version.txt"]), StringComparison.Ordinal);
        Assert.Contains("\"MasterVolume\": 0.5", Encoding.UTF8.GetString(entries["settings.json"]), StringComparison.Ordinal);
        Assert.Contains("\"ClientToken\": \"***\"", Encoding.UTF8.GetString(entries["appsettings.json"]), StringComparison.Ordinal);
        Assert.Contains("令牌=***", Encoding.UTF8.GetString(entries["holdout.log"]), StringComparison.Ordinal);

        // The traffic is a recording that plays, with the login and the registration in it, masked.
        var reader = RecordingReader.Open(entries["traffic.holdrec"], out var error) ?? throw new Xunit.Sdk.XunitException(error);
        var outbound = new List<byte[]>();
        var plain = new MemoryStream();
        while (reader.TryNext(out var frame))
        {
            // Scramble changes the array in place, so it works on a copy of the frame. The frames
            // are stored scrambled, and the same call with the key from the header makes them
            // readable.
            var bytes = frame.Bytes.ToArray();
            FrameCodec.Scramble(bytes, reader.Header.ScrambleKey);
            plain.Write(bytes);
            if (frame.Direction == FrameDirection.Outbound) outbound.Add(bytes);
        }
        // The loop ends as soon as TryNext yields nothing, so the error has to be checked to tell
        // the end of the recording from a damaged frame.
        Assert.Null(reader.Error);
        // The message head is the 32-bit number at the start of the frame. Finding both requests
        // shows that they were masked and kept; had they been left out, the search for secrets
        // would prove nothing about them.
        Assert.Contains(outbound, f => Wire.I32(f, 0) == ClientHead.LoginRequest);
        Assert.Contains(outbound, f => Wire.I32(f, 0) == ClientHead.RegisterRequest);
        // A secret inside scrambled frames would not show up as its own bytes, so the readable
        // traffic is searched as an extra entry beside the real ones.
        entries["traffic (unscrambled)"] = plain.ToArray();

        foreach (var secret in new[] { password, user.SessionToken, Platform.ClientToken })
            foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode, Encoding.BigEndianUnicode })
            {
                // The same text gives different bytes in each encoding: the 15 characters of the
                // password are 15 bytes in UTF-8 and 30 in either UTF-16 order, so a search in one
                // encoding would miss the others.
                var needle = encoding.GetBytes(secret);
                foreach (var (name, bytes) in entries)
                    Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"{name} holds a secret in {encoding.WebName}");
            }
    }

    [Fact]
    public async Task The_app_records_a_session_that_it_then_replays_headless_with_no_server_and_refuses_a_file_that_is_no_recording()
    {
        string recording = Path.Combine(folder, "app.holdrec");
        using (var recorder = new ClientProcess("--headless", "--verbose", "--exit-after", "9", "--server", $"127.0.0.1:{server.Port}",
            "--safecode", SafeCode.ToString(System.Globalization.CultureInfo.InvariantCulture), "--platform", $"http://127.0.0.1:{server.PlatformPort}/",
            "--autologin", "录者", "--record", recording))
        {
            Assert.True(recorder.WaitFor("创建玩家节点", 20) != null, recorder.Output);
            // The app ends by itself after 9 seconds; waiting for that, and for exit code 0, means
            // the recording is finished before it is read.
            recorder.WaitForExit(20);
            Assert.Equal(0, recorder.ExitCode);
        }
        var frames = RecordingReader.OpenFile(recording, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        int inbound = 0, outbound = 0;
        while (frames.TryNext(out var frame))
            if (frame.Direction == FrameDirection.Inbound) inbound++;
            else outbound++;
        Assert.Null(frames.Error);
        // Loose lower bounds: they only show that real traffic was recorded in both directions, as
        // the exact number of frames varies with timing.
        Assert.True(inbound > 10 && outbound > 5, $"{inbound} in, {outbound} out");

        // The server is stopped: the replay needs none, and starts none of its own.
        await StopServer();
        // At four times the speed a session of at most 9 seconds plays in about 2.25, well inside
        // the 6 seconds this process is given.
        using (var player = new ClientProcess("--headless", "--verbose", "--exit-after", "6", "--replay", recording, "--replay-speed", "4"))
        {
            Assert.True(player.WaitFor("回放结束", 15) != null, player.Output);
            Assert.NotNull(player.WaitFor("创建玩家节点", 1));
            player.WaitForExit(15);
            Assert.Equal(0, player.ExitCode);
            Assert.DoesNotContain("[错误]", player.Output, StringComparison.Ordinal);
        }

        string junk = Path.Combine(folder, "junk.holdrec");
        File.WriteAllText(junk, "not a recording");
        // No --exit-after is passed, so the app has to give up on the file by itself, with exit
        // code 2 and a message.
        using var refused = new ClientProcess("--headless", "--replay", junk);
        refused.WaitForExit(15);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("不是录像文件", refused.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the whole entry into memory, because the contents are searched several times and the
    /// entry's stream can only be read forward.
    /// </summary>
    private static byte[] Bytes(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
