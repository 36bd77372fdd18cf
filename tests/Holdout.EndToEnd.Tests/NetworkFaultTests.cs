using System.Diagnostics;
using System.Globalization;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server;
using Xunit.Abstractions;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// The game over a poor network: the server and two clients each on a host of its own (a network namespace),
/// the clients' links delaying every packet by 100 to 200 ms each way. Client A runs here, frame by frame,
/// its sockets made in its namespace; client B is a headless process in its own, walking a square by its
/// input script. A watches B and two zombies glide, shoots both dead, is cut off for 12 s, sees the
/// connection dropped, and once the link heals goes back to the login, logs in again and finds its kills
/// and its place kept.
/// </summary>
public sealed class NetworkFaultTests(ITestOutputHelper output)
{
    private const int SafeCode = 0x63;
    private const int Rifle = 5;
    private const string Delay = "150+50U";
    private const double CutSeconds = 12;
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;

    [SkippableFact]
    public async Task Under_delay_figures_glide_and_hits_count_and_a_12_s_cut_drops_the_client_which_comes_back_with_its_progress()
    {
        string? missing = FaultNetwork.WhatIsMissing();
        Skip.If(missing != null, "the network-fault test needs network namespaces: " + missing);

        using var net = new FaultNetwork(["a", "b"], Delay);
        var serverLines = new List<string>();
        await using var server = new GameServer(new ServerSettings
        {
            BindAddress = net.ServerAddress, Port = 0, PlatformPort = 0, DatabasePath = ":memory:", SafeCode = SafeCode,
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken, BlockLength = 16, BlockNum = 16,
            SpawnX = 20, SpawnZ = 128, RiskBandWidth = 40, StartMinute = 720, ZombieSpawning = false,
        }, line => { lock (serverLines) serverLines.Add(line); });
        // The listening sockets are made on a thread inside the server's namespace, so they listen there.
        NetworkNamespace.Run(net.ServerNamespace, server.Start);

        var (x, z, walkX, walkZ) = OpenGround(server);
        var (objectId, token) = Prepare(server, "猎手", x, z, "secret-password", weapon1: Rifle, ammo: 60);
        Prepare(server, "行者", walkX, walkZ, "e2e-password"); // the password ChildProcess hands --autologin

        string script = Path.Combine(Path.GetTempPath(), $"holdout-netfault-{Guid.NewGuid():N}.txt");
        // A square of 2 m legs at walking pace with a stop after each round, over and over.
        File.WriteAllLines(script, Enumerable.Range(0, 40).SelectMany(i => new[] { "1 0", "0 1", "-1 0", "0 -1", "0 0" }
            .Select((stick, leg) => $"{1 + i * 5 + leg} joystick {stick}")));
        var saved = NetworkReachability.available;
        try
        {
            using var walker = ClientProcess.InNamespace(net.NamespaceOf("b"), "--headless", "--verbose",
                "--server", $"{net.ServerAddress}:{server.Port}", "--safecode", SafeCode.ToString(CultureInfo.InvariantCulture),
                "--platform", $"http://{net.ServerAddress}:{server.PlatformPort}/", "--autologin", "行者", "--input-script", script);
            Figures figures = default;
            NetworkNamespace.Run(net.NamespaceOf("a"), () => figures = PlayThrough(net, server, walker, objectId, token, x, z, () => ServerLines(serverLines)));
            output.WriteLine(figures.ToString());
        }
        finally
        {
            NetworkReachability.available = saved;
            File.Delete(script);
        }
    }

    private readonly record struct Figures(string Motion, int HitsReported, int HitsRefused, int Kills, double DropSeconds, double SilenceSeconds, double WindowSeconds, double ReconnectSeconds, double EnterSeconds, int LoginTries)
    {
        public override string ToString() =>
            $"motion: {Motion}\nhits: {HitsReported} reported, {HitsReported - HitsRefused} accepted, {Kills} kills\n" +
            $"cut: dropped {DropSeconds:0.0} s after the cut ({SilenceSeconds:0.0} s after the last heartbeat echo), the window {WindowSeconds:0.0} s later; " +
            $"after the heal reconnected in {ReconnectSeconds:0.0} s, in the world again {EnterSeconds:0.0} s later after {LoginTries} login(s)";
    }

    /// <summary>Client A's whole session, on a thread inside A's namespace.</summary>
    private static Figures PlayThrough(FaultNetwork net, GameServer server, ClientProcess walker, string objectId, string token, float x, float z, Func<List<string>> serverLines)
    {
        // The client asks the system once whether any network is up; ask again from inside A's namespace.
        NetworkReachability.available = NetworkReachability.Probe();
        var a = new HeadlessClient(new ClientSettings { ServerHost = net.ServerAddress, ServerPort = server.Port, SafeCode = SafeCode });
        Assert.True(a.RunUntil(() => a.Status == "服务器已连接", 20), a.Status);
        a.LogIn(objectId, token, "猎手");
        Assert.True(a.RunUntil(() => a.Host.Scenes.ActiveScene.Name == "GameScene" && a.Host.Find("玩家列表/" + PlayerManager.myID) != null, 20));
        var online = a.Host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
        var roster = a.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        var me = roster.PlayerList[PlayerManager.myID];
        var node = a.Host.Find("玩家列表/" + PlayerManager.myID)!;
        var watch = new RemoteMotionWatch();
        watch.Listen(online);
        var session = Stopwatch.StartNew();
        double lastEcho = 0;
        online.Dispatched += (head, _, _) =>
        {
            if (head == ServerHead.ClockSync) lastEcho = session.Elapsed.TotalSeconds;
        };
        var inspector = online.Inspector = new ProtocolRecord { Recording = true };
        long seenVersion = 0;
        int hitsReported = 0;
        bool Frame()
        {
            watch.Frame(a.Host, roster);
            int fresh = (int)Math.Min(inspector.Version - seenVersion, inspector.Count);
            for (int age = 0; age < fresh; age++)
                if (inspector[age] is { Outbound: true, Head: ClientHead.ShotHitEnemy }) hitsReported++;
            seenVersion = inspector.Version;
            return false;
        }

        // B comes in and walks; A, which entered holding its rifle (the weapon it saved with, nothing else
        // being in its hand), asks for it with the key 1 all the same, which changes nothing.
        Assert.True(a.RunUntil(() => Frame() || roster.PlayerList.Keys.Any(id => id != PlayerManager.myID && a.Host.Find("玩家列表/" + id) != null), 40), walker.Output);
        int walkerId = roster.PlayerList.Keys.Single(id => id != PlayerManager.myID);
        a.Host.Input.TapKey(Holdout.Engine.Input.Key.D1);
        Assert.True(a.RunUntil(() => Frame() || node.Child("当前武器")!.ChildCount > 0 && node.Child("当前武器")!.Child(0).Child("开火口") != null, 10), $"slot 1 holds {me.Weapon1}");

        // Two zombies 9 to 10 m east walk toward A while it watches them and B for a few seconds.
        int[] zombies = new int[2];
        Assert.True(server.InvokeOnLoop(() =>
        {
            for (int i = 0; i < zombies.Length; i++)
            {
                var zombie = server.Zombies.Spawn(0, x + 9f + i, z + (i == 0 ? -1.5f : 1.5f));
                zombie.Mode = Holdout.Server.World.ZombieMode.Wander;
                zombie.Drawn = true;
                zombie.GoalX = x;
                zombie.GoalZ = z;
                zombies[i] = zombie.Id;
            }
        }).Wait(TimeSpan.FromSeconds(5)), "the world loop did not place the zombies");
        Assert.True(a.RunUntil(() => Frame() || zombies.All(id => a.Host.Find("敌人列表/" + id) != null), 10), "the zombies never showed");
        a.RunUntil(Frame, 4);

        // A shoots each dead, turning to it every frame as a thumb on the stick would.
        var dead = new HashSet<int>();
        online.Dispatched += (head, payload, size) =>
        {
            if (head == ServerHead.EnemyStateChange && EnemyStateChange.TryRead(payload.AsSpan(0, size), out var change) && change.State == 2) dead.Add(change.Id);
        };
        int kills = me.KillAi;
        var fire = a.Host.Find("UI/HUD/开火")!.GetComponent<Button>()!;
        foreach (int id in zombies)
        {
            fire.Hold();
            bool killed = a.RunUntil(() =>
            {
                Frame();
                if (a.Host.Find("敌人列表/" + id) is { } zombie && !dead.Contains(id))
                {
                    var d = zombie.Position - node.Position;
                    float heading = Euler.DirectionToHeading(d.X, d.Z);
                    me.Rotation = heading;
                    me.SyncRotation = heading;
                    node.Rotation = Euler.ToQuaternion(0f, heading, 0f);
                }
                return dead.Contains(id);
            }, 20);
            fire.Release();
            Assert.True(killed, $"zombie {id} still stands; kills {me.KillAi}; " + string.Join(" | ", serverLines().Where(l => l.Contains("拒绝", StringComparison.Ordinal)).Take(10)));
        }
        Assert.True(a.RunUntil(() => Frame() || me.KillAi == kills + zombies.Length, 5), $"kills {me.KillAi}, were {kills}");
        a.RunUntil(Frame, 1);

        // Every refusal is of a bullet already flying when its zombie fell, or of one that flew on into B,
        // whom a zombie may have gone after and who walks in the low-risk band, where no player is hurt;
        // none for time, range or distance. A rifle round takes 60 of a zombie's 100 health: two accepted
        // hits a kill.
        var refusals = serverLines().Where(l => l.Contains("命中报告被拒绝", StringComparison.Ordinal)).ToList();
        Assert.All(refusals, l => Assert.True(l.Contains("目标不存在", StringComparison.Ordinal) || l.Contains("低风险区不能攻击玩家", StringComparison.Ordinal), l));
        Assert.DoesNotContain(serverLines(), l => l.Contains("开火被拒绝", StringComparison.Ordinal));
        int missed = refusals.Count(l => l.Contains("目标不存在", StringComparison.Ordinal));
        Assert.True(hitsReported - missed >= 2 * zombies.Length, $"{hitsReported} hits reported, {missed} refused");

        // The links did delay: every heartbeat's round trip took two crossings of 100 to 200 ms.
        Assert.True(watch.Delay.Least >= 200, watch.ToString());
        Assert.True(watch.Faults.Count == 0, watch + "\n" + string.Join("\n", watch.Faults.Take(10)));
        Assert.True(watch.Snaps == 0, watch.ToString());
        Assert.True(watch.PlayerSteps > 200 && watch.ZombieSteps > 200, watch.ToString());
        string motion = watch.ToString();

        // The cut: heartbeats stop coming back, and the client gives the connection up once the server has been
        // silent for more than SilenceTimeoutSeconds whole seconds, at the next run of its one-second cycle;
        // the cycle after that opens the disconnection window.
        // Whole seconds are compared, so the drop comes 8 to 10 s after the last echo, give or take a frame.
        var placedBefore = node.Position;
        var clock = Stopwatch.StartNew();
        net.Cut(net.NamespaceOf("a"));
        Assert.True(a.RunUntil(() => online.ServerData!.ConnectState == SOCKET_STATE.DisConnect, CutSeconds), $"still connected {clock.Elapsed.TotalSeconds:0.0} s after the cut");
        double dropped = clock.Elapsed.TotalSeconds, silence = session.Elapsed.TotalSeconds - lastEcho;
        Assert.InRange(silence, OnlineSystem.SilenceTimeoutSeconds - 0.05, OnlineSystem.SilenceTimeoutSeconds + 2.3);
        var window = online.DisConnectWindow ?? throw new InvalidOperationException("the play scene has no disconnection window");
        Assert.True(a.RunUntil(() => window.ActiveSelf, 1.3), "no disconnection window a second after the drop");
        double windowAfter = clock.Elapsed.TotalSeconds - dropped;
        a.RunUntil(() => false, CutSeconds - clock.Elapsed.TotalSeconds);
        Assert.True(window.ActiveSelf);
        net.Heal(net.NamespaceOf("a"));

        // Back to the login: the client connects again by itself; logging in is refused while the server still
        // holds the old connection ("玩家已经在线 请稍后重试"), so the player tries again now and then.
        clock.Restart();
        window.FindChild("窗口/内容区/返回登录")!.GetComponent<Button>()!.Press();
        Assert.True(a.RunUntil(() => a.Host.Scenes.ActiveScene.Name == "LoginScene" && a.Status == "服务器已连接", 20), a.Status);
        double reconnected = clock.Elapsed.TotalSeconds;
        clock.Restart();
        int tries = 0;
        bool entered = false;
        while (!entered && clock.Elapsed.TotalSeconds < 40)
        {
            tries++;
            a.LogIn(objectId, token, "猎手");
            entered = a.RunUntil(() => a.Host.Scenes.ActiveScene.Name == "GameScene" && a.Host.Find("玩家列表/" + PlayerManager.myID) != null, 3);
        }
        Assert.True(entered, string.Join(" | ", a.Lines.TakeLast(10)));
        double enteredAfter = clock.Elapsed.TotalSeconds;

        // The progress kept: the kills, and where the player stood.
        roster = a.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        var again = roster.PlayerList[PlayerManager.myID];
        Assert.True(a.RunUntil(() => again.KillAi == kills + zombies.Length, 5), $"kills {again.KillAi} after coming back, {kills + zombies.Length} before the cut");
        node = a.Host.Find("玩家列表/" + PlayerManager.myID)!;
        Assert.True(a.RunUntil(() => Vector2Distance(node.Position, placedBefore) < 0.5f, 5), $"at {node.Position}, stood at {placedBefore}");
        // B, on a link of its own, played on through A's cut.
        Assert.False(walker.HasExited, walker.Output);
        Assert.Contains(walkerId, server.PlayersInGame);
        return new Figures(motion, hitsReported, refusals.Count, me.KillAi - kills, dropped, silence, windowAfter, reconnected, enteredAfter, tries);
    }

    private static float Vector2Distance(System.Numerics.Vector3 p, System.Numerics.Vector3 q) => MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z));

    private static List<string> ServerLines(List<string> lines)
    {
        lock (lines) return [.. lines];
    }

    /// <summary>A player's account and saved record before its first login: where it stands and what it carries.</summary>
    private static (string ObjectId, string Token) Prepare(GameServer server, string nick, float x, float z, string password, int weapon1 = -1, int ammo = 0)
    {
        var user = server.Database.SignIn(nick, password, TimeSpan.FromDays(1)).User!;
        var progress = server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, x, z);
        progress.PosX = x;
        progress.PosZ = z;
        progress.Weapon1 = weapon1;
        progress.MediumAmmo = ammo;
        server.Database.SavePlayer(progress);
        return (user.ObjectId, user.SessionToken);
    }

    /// <summary>
    /// A point of the low-risk band with open ground 11 m east of it (where the zombies come from and the
    /// shots go) and a patch beside it, away from the line of fire, for B's walk: nothing stops a shot or a
    /// step there. Returns A's place and B's.
    /// </summary>
    private static (float X, float Z, float WalkX, float WalkZ) OpenGround(GameServer server)
    {
        var map = server.Map;
        var tiles = TileCatalogue.Default;
        bool Open(int x0, int x1, int z0, int z1)
        {
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    if (tiles.At(map[x, z])?.Walkable != true) return false;
            return true;
        }
        (int Dx, int Dz)[] walks = [(-6, 7), (-6, -7), (4, 7), (4, -7), (-7, 0)];
        for (int z = 20; z < 236; z++)
            for (int x = 10; x <= 26; x++)
            {
                if (!Open(x - 1, x + 11, z - 2, z + 2)) continue;
                foreach (var (dx, dz) in walks)
                    if (Open(x + dx - 3, x + dx + 3, z + dz - 3, z + dz + 3)) return (x + 0.5f, z + 0.5f, x + dx + 0.5f, z + dz + 0.5f);
            }
        throw new InvalidOperationException("no open ground in the low-risk band");
    }
}
