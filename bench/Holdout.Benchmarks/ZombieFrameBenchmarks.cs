/*
 * Drives the game client without a server, passing ready-made enemy payloads to the message parser
 * and player moves to the roster. Setup registers the players, loads the play scene, creates the
 * zombies from their first payloads and then switches on the info bars. It ends by running the
 * same frame method that the benchmark times, so the tick counter already stands at 30 when
 * measuring begins.
 */
using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Players;
using Holdout.Game.UI;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Benchmarks;

/// <summary>
/// A frame of the play scene with 200 zombies and 20 players about the local player, all moving, every
/// bar shown. Every tenth frame brings each zombie a new record through the client's message table
/// (the payloads made in the setup), as the server's reports would.
/// </summary>
[MemoryDiagnoser]
public class ZombieFrameBenchmarks
{
    private const int Zombies = 200;
    private EngineHost host = null!;
    private PlayerManager roster = null!;
    private Holdout.Game.Net.OnlineSystem online = null!;
    private byte[][][] reports = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(0.016f);
        roster = host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        online = host.Find("网络系统基础")!.GetComponent<Holdout.Game.Net.OnlineSystem>()!;
        PlayerManager.myID = 1;
        roster.addPlayerInfo(new Player { ID = 1, PosX = 100, PosY = 1, PosZ = 100, HP = 100, MaxHP = 100, nick = "我" });
        // Five to a row, two units apart, from 95: i = 7 gives x = 99, z = 97. These 19 and the
        // local player make the 20.
        for (int i = 0; i < 19; i++)
            roster.addPlayerInfo(new Player { ID = 10 + i, PosX = 95 + i % 5 * 2, PosY = 1, PosZ = 95 + i / 5 * 2, HP = 80, MaxHP = 100, Speed = 2, nick = "幸存者" + i });
        host.Scenes.LoadSceneNow("GameScene");
        var random = new Random(3);
        // Two full sets of payloads, one entry per zombie in each: set 0 holds the starting
        // places, set 1 the same zombies moved by 0.3 on both axes.
        reports = new byte[2][][];
        reports[0] = new byte[Zombies][];
        reports[1] = new byte[Zombies][];
        for (int i = 0; i < Zombies; i++)
        {
            // Between 88 and 112 on each axis, centred on the local player at 100. The fixed seed
            // gives the same places on every run.
            float x = 88 + random.NextSingle() * 24, z = 88 + random.NextSingle() * 24;
            var info = new EnemyInfo(1000 + i, i % EnemyCatalogue.Default.Count, "行尸", 1, x, 1, z, 0, 100, 60, 1.5f);
            reports[0][i] = info.ToPayload();
            // Only the position differs; the ID stays the same, so this payload concerns the
            // zombie that set 0 introduced.
            reports[1][i] = (info with { PosX = x + 0.3f, PosZ = z + 0.3f }).ToPayload();
            online.ParseCommand(ServerHead.EnemyInfo, reports[0][i], reports[0][i].Length);
        }
        for (int i = 0; i < 5; i++) host.Tick(0.016f);
        // The bars hang under the figures' nodes, so this has to follow the ticks above; a child
        // without a bar is passed over.
        foreach (var bar in host.Find("敌人列表")!.Children) bar.Child("信息栏")?.GetComponent<EnemyUI>()?.ShowInfo(1e9f);
        foreach (var p in host.Find("玩家列表")!.Children) p.Child("信息栏")?.GetComponent<PlayerHealthBar>()?.ShowInfo(1e9f);
        for (int i = 0; i < 30; i++) Frame();
    }

    [Benchmark]
    public void FrameWith200ZombiesAnd20Players() => Frame();

    private void Frame()
    {
        if (++tick % 10 == 0)
        {
            // Swaps the sets at each report: tick 40 gives 40 / 10 % 2 = 0, tick 50 gives 1. The
            // zombies are thus sent to and fro between two places and the crowd does not wander
            // off.
            var batch = reports[tick / 10 % 2];
            foreach (var payload in batch) online.ParseCommand(ServerHead.EnemyInfo, payload, payload.Length);
            foreach (var p in roster.PlayerList.Values)
                if (p.ID != PlayerManager.myID) roster.RecvPlayerSyncMove(p.ID, default, new System.Numerics.Vector2(p.PosX + (tick % 20 == 0 ? 0.3f : -0.3f), p.PosZ), tick % 360, 2);
        }
        host.Tick(0.016f);
    }
}
