using System.Globalization;
using Holdout.Desktop;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server;
using Holdout.Server.Data;
using Holdout.Server.Economy;
using Holdout.Server.Metrics;
using Holdout.Server.World;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// A new player's first minutes as one scripted session (docs/screenshots/newcomer.txt) of the real client
/// against the real server: the platform's sign-in with a new nickname, the controls card closed, a minute
/// in the store buying a pistol and rounds, the bag, thirty seconds' walk east with D, the first walker shot
/// dead with the mouse's aim and held fire, a look at build mode. What the server holds at the end says it
/// all happened: the purchase, the kill, the player alive, and no step of its walk sent back.
/// </summary>
public sealed class FirstMinutesTests
{
    private const int SafeCode = 0x64;
    private const float SpawnX = 35f, SpawnZ = 504f;
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;
    private static readonly string ScriptPath = Path.Combine(AppContext.BaseDirectory, "newcomer.txt");
    private static readonly int Pistol = ItemCatalogue.Default.IdOf("手枪"), LightRounds = ItemCatalogue.Default.IdOf("轻型弹药");

    private const string Card = "UI/窗口层/操作说明", Store = "商店界面/商店窗口", Bag = "背包窗口", BuildBar = "UI/普通模式UI/建造模式";

    /// <summary>Where the window's run writes its pictures, statistics and log; unset, that run is skipped.</summary>
    private const string ShotsVariable = "HOLDOUT_NEWCOMER_SHOTS";

    /// <summary>
    /// The world the script expects: the default map, the spawn point on the road by the west edge, no
    /// zombies but the one the test sets, and a clock slow enough that the morning stays dry for the session.
    /// </summary>
    private static ServerSettings World() => new()
    {
        DatabasePath = ":memory:", SafeCode = SafeCode, ClientId = Platform.ClientId, ClientToken = Platform.ClientToken,
        SpawnX = SpawnX, SpawnZ = SpawnZ, ZombieSpawning = false, StartMinute = 600, MinutesPerSecond = 0.5,
    };

    /// <summary>The script's last step, and a second for what it asked to come back.</summary>
    private static double Length(InputScript script) => script.Steps[^1].At + 1;

    [Fact]
    public async Task A_new_player_buys_a_pistol_walks_east_shoots_the_first_walker_dead_and_is_alive_and_never_sent_back()
    {
        var script = InputScript.Parse(File.ReadAllLines(ScriptPath));
        await using var play = new SteppedPlay(World(), Platform, speed: 8);
        var walker = new FirstWalker(play.Server, SpawnX);
        int shots = 0;
        bool counting = false;
        // Each window the script opens, at a moment when it is open, by the script's times.
        var windows = new List<(double At, string Path, bool Seen)> { (10, Card, false), (50, Store, false), (74.5, Bag, false), (114.5, BuildBar, false) };
        play.RunTo(Length(script), script, () =>
        {
            walker.Watch(play.Seconds);
            for (int i = 0; i < windows.Count; i++)
                if (!windows[i].Seen && play.Seconds >= windows[i].At) windows[i] = windows[i] with { Seen = play.Client.Find(windows[i].Path) != null };
            // The play scene's network node, once there: every shot of the player that the server announced.
            if (!counting && play.Client.Find("网络系统基础")?.GetComponent<OnlineSystem>() is { } online && PlayerManager.myID > 0)
            {
                counting = true;
                online.Dispatched += (head, payload, size) =>
                {
                    if (head == ServerHead.PlayerShot && PlayerShot.TryRead(payload.AsSpan(0, size), out var s) && s.Id == PlayerManager.myID) shots++;
                };
            }
        });

        var client = play.ClientLines;
        var errors = client.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToList();
        Assert.True(errors.Count == 0, "the client logged errors (a step of the script that found no button among them):\n" + string.Join("\n", errors));
        int id = Assert.Single(play.Server.PlayersInGame);
        var progress = OnLoop(play.Server, () => play.Server.World.InGame[id].Progress);
        var me = play.Client.Find("网络系统基础")!.GetComponent<PlayerManager>()!.PlayerList[id];

        // The purchase: the pistol in slot 1 and in the hand, paid for with the rounds; the rounds less those fired.
        var economy = EconomyRules.Default;
        Assert.Equal((Pistol, 1), (progress.Weapon1, progress.CurChooseWeapon));
        Assert.Equal(new PlayerProgress().Money - economy.OfferOf(Pistol)!.Price - economy.OfferOf(LightRounds)!.Price, progress.Money);
        Assert.InRange(shots, 6, ItemCatalogue.Default.At(LightRounds)!.Amount - 1); // 6 rounds of 18 fell a walker of 100
        Assert.Equal(ItemCatalogue.Default.At(LightRounds)!.Amount - shots, progress.LightAmmo);

        // The kill: the walker set on the player fell to it, the server counts it and the client said so.
        int zombie = walker.ZombieId ?? throw new Xunit.Sdk.XunitException("the player never stood still far enough east");
        Assert.Equal(1, progress.KillAi);
        Assert.Contains(client, l => l.Line == "击杀丧尸: 1 个，共 1 个");
        Assert.DoesNotContain(OnLoop(play.Server, () => play.Server.Zombies.All.Where(z => z.Mode != ZombieMode.Dead).Select(z => z.Id).ToList()), standing => standing == zombie);

        // Alive, with the client of one mind with the server, where thirty seconds of walking east took it.
        Assert.True(progress.HP > 0, $"health {progress.HP}");
        Assert.Equal(progress.HP, me.HP);
        Assert.InRange(progress.PosX - SpawnX, 55f, 62f);
        Assert.Equal(SpawnZ, progress.PosZ, 0.5f);
        Assert.Equal(0, play.Server.Metrics.RefusedOf(Refusal.MoveTooFar));

        Assert.All(windows, w => Assert.True(w.Seen, $"{w.Path} was not open at {w.At} s"));
        // Every window the script opened it closed again (Esc left build mode without asking to leave the game), and the
        // server refused nothing it was sent but the hits of rounds that reached the walker after it fell.
        foreach (var window in new[] { Card, Store, Bag, BuildBar, "UI/退出窗口" })
            Assert.True(play.Client.Find(window) == null, $"{window} is still open");
        Assert.DoesNotContain(play.ServerLines, l => l.Contains("拒绝", StringComparison.Ordinal) && !l.Contains("目标不存在", StringComparison.Ordinal));
        Assert.DoesNotContain(play.ServerLines, l => l.Contains("数据太短", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same script played by the real app in its window, in real time against a server in this process,
    /// with the frame statistics and its pictures: run by hand, under a display, with the folder in
    /// HOLDOUT_NEWCOMER_SHOTS (README, "A new player's first minutes"). It takes the script's two minutes.
    /// </summary>
    [SkippableFact]
    public async Task In_the_window_the_same_minutes_end_with_the_kill_in_the_log_and_in_the_frame_statistics()
    {
        var folder = Environment.GetEnvironmentVariable(ShotsVariable);
        Skip.If(string.IsNullOrEmpty(folder), $"{ShotsVariable} names no folder for the window's run");
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run -a)");
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var script = InputScript.Parse(File.ReadAllLines(ScriptPath));
        await using var server = new GameServer(World() with { Port = 0, PlatformPort = 0 });
        server.Start();
        var walker = new FirstWalker(server, SpawnX);
        string stats = Path.Combine(folder, "newcomer-stats.csv");
        using var app = ClientProcess.InFolder(folder, "--verbose", "--server", $"127.0.0.1:{server.Port}",
            "--safecode", SafeCode.ToString(CultureInfo.InvariantCulture), "--platform", $"http://127.0.0.1:{server.PlatformPort}/",
            "--input-script", ScriptPath, "--stats", stats, "--exit-after", Length(script).ToString(CultureInfo.InvariantCulture));
        var started = DateTime.UtcNow;
        // The player's figures as the server last had them while it was in the world (it leaves as the app quits).
        (int HP, int KillAi, int Weapon1)? last = null;
        while (!app.HasExited && (DateTime.UtcNow - started).TotalSeconds < Length(script) + 60)
        {
            walker.Watch((DateTime.UtcNow - started).TotalSeconds);
            if (server.PlayersInGame is [int id])
                last = OnLoop(server, () => server.World.InGame.TryGetValue(id, out var p) ? (p.Progress.HP, p.Progress.KillAi, p.Progress.Weapon1) : last);
            Thread.Sleep(20);
        }
        app.WaitForExit(10);
        File.Copy(Path.Combine(app.DataDirectory, "holdout.log"), Path.Combine(folder, "newcomer.log"), overwrite: true);

        Assert.True(app.ExitCode == 0, app.Output);
        Assert.True(walker.ZombieId != null, "the player never stood still far enough east");
        Assert.True(last is { HP: > 0, KillAi: 1 } && last.Value.Weapon1 == Pistol, $"the server had {last}");
        Assert.Contains("击杀丧尸: 1 个，共 1 个", app.Output, StringComparison.Ordinal);
        Assert.Equal(0, server.Metrics.RefusedOf(Refusal.MoveTooFar));

        // The statistics: in play, the kill counted from one frame on, and the player alive at the last.
        var rows = File.ReadAllLines(stats);
        var header = rows[0].Split(',');
        int scene = Array.IndexOf(header, "scene"), hp = Array.IndexOf(header, "hp"), kills = Array.IndexOf(header, "kills");
        var play = rows.Skip(1).Select(r => r.Split(',')).Where(r => r[scene] == "GameScene").ToList();
        Assert.NotEmpty(play);
        int firstKill = play.FindIndex(r => r[kills] == "1");
        Assert.True(firstKill > 0, "no frame counts the kill");
        Assert.All(play.Take(firstKill), r => Assert.Equal("0", r[kills]));
        Assert.True(int.Parse(play[^1][hp], CultureInfo.InvariantCulture) > 0, $"health {play[^1][hp]} at the end");
    }

    private static T OnLoop<T>(GameServer server, Func<T> read)
    {
        T result = default!;
        Assert.True(server.InvokeOnLoop(() => result = read()).Wait(TimeSpan.FromSeconds(10)), "the world loop did not answer");
        return result;
    }
}
