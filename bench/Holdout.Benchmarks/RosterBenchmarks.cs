/*
 * Times whole host ticks of the game client, with the crowd fed straight into the player manager
 * instead of arriving from a server. Setup fills the roster, loads the play scene, holds the
 * movement stick and runs 30 ticks before measuring starts. The benchmark keeps the remote players
 * supplied with targets through the same roster.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Players;

namespace Holdout.Benchmarks;

/// <summary>A frame of the play scene with 200 remote players walking toward their targets and the local player walking.</summary>
[MemoryDiagnoser]
public class RosterBenchmarks
{
    private EngineHost host = null!;
    private PlayerManager roster = null!;
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(0.016f);
        roster = host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        PlayerManager.myID = 1;
        roster.addPlayerInfo(new Player { ID = 1, PosX = 100, PosY = 1, PosZ = 100, HP = 100 });
        // Twenty to a row, two units apart: i = 45 gives x = 90, z = 84. IDs start at 100, clear
        // of the local player's 1.
        for (int i = 0; i < 200; i++)
            roster.addPlayerInfo(new Player { ID = 100 + i, PosX = 80 + i % 20 * 2, PosY = 1, PosZ = 80 + i / 20 * 2, HP = 100, Speed = 2 });
        host.Scenes.LoadSceneNow("GameScene");
        host.Input.StickAxis = new Vector2(0.6f, 0.8f);
        for (int i = 0; i < 30; i++) host.Tick(0.016f);
    }

    /// <summary>
    /// One call in ten also hands out 200 targets, so the mean includes a tenth of that cost. The
    /// sign flips each time: tick 10 takes 0.3 from x, tick 20 adds it.
    /// </summary>
    [Benchmark]
    public void FrameWith200RemotePlayers()
    {
        // New targets now and then, as reports would bring them.
        if (++tick % 10 == 0)
            foreach (var p in roster.PlayerList.Values)
                if (p.ID != PlayerManager.myID) roster.RecvPlayerSyncMove(p.ID, default, new Vector2(p.PosX + (tick % 20 == 0 ? 0.3f : -0.3f), p.PosZ), tick % 360, 2);
        host.Tick(0.016f);
    }
}
