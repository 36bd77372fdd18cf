using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Rendering;
using Holdout.Game.Client;
using Holdout.Game.Combat;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Benchmarks;

/// <summary>
/// A frame of the play scene with 200 zombies, 20 armed players and about 200 projectiles in flight: each
/// frame one more shot is announced (the local player's and the others' in turn) as the oldest reaches its
/// range, so the stream is steady. The UTC clock steps 16 ms a frame, as the frames do. At the end the
/// figures' draw is told: every projectile, flash and figure goes into the one merged draw.
/// </summary>
[MemoryDiagnoser]
public class CombatFrameBenchmarks
{
    private const int Zombies = 200;
    private const int Rifle = 5;
    private EngineHost host = null!;
    private Holdout.Game.Net.OnlineSystem online = null!;
    private SteppedClock clock = null!;
    private byte[][] shots = null!;
    private byte[][][] reports = null!;
    private int tick;

    /// <summary>A UTC clock that moves only when told.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        private DateTimeOffset now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        public void Step(TimeSpan by) => now += by;
    }

    [GlobalSetup]
    public void Setup()
    {
        clock = new SteppedClock();
        host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 }, clock);
        host.Tick(0.016f);
        var roster = host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        online = host.Find("网络系统基础")!.GetComponent<Holdout.Game.Net.OnlineSystem>()!;
        PlayerManager.myID = 1;
        // The local player among the zombies; the others in a ring 20 m out, firing outward.
        roster.addPlayerInfo(new Player { ID = 1, PosX = 100, PosY = 1, PosZ = 100, HP = 100, MaxHP = 100, nick = "我", CurChooseWeapon = 1, Weapon1 = Rifle });
        for (int i = 0; i < 19; i++)
        {
            float a = i * MathF.Tau / 19;
            roster.addPlayerInfo(new Player { ID = 10 + i, PosX = 100 + 20 * MathF.Sin(a), PosY = 1, PosZ = 100 + 20 * MathF.Cos(a), Rotation = a * 180f / MathF.PI, HP = 80, MaxHP = 100, nick = "幸存者" + i, CurChooseWeapon = 1, Weapon1 = Rifle });
        }
        host.Scenes.LoadSceneNow("GameScene");
        // A slow round with a 32 m range flies 3.2 s, 200 frames: one shot a frame keeps about 200 in the air.
        var attack = host.Find("攻击系统")!.GetComponent<AttackSystem>()!;
        attack.Ammolist[Rifle] = CombatTemplates.Projectile(Rifle, new WeaponStats("bullet", 8, 32, 10, "medium", 0, Speed: 10));

        var random = new Random(3);
        reports = [new byte[Zombies][], new byte[Zombies][]];
        for (int i = 0; i < Zombies; i++)
        {
            float x = 88 + random.NextSingle() * 24, z = 88 + random.NextSingle() * 24;
            var info = new EnemyInfo(1000 + i, i % EnemyCatalogue.Default.Count, "行尸", 1, x, 1, z, 0, 100, 60, 1.5f);
            reports[0][i] = info.ToPayload();
            reports[1][i] = (info with { PosX = x + 0.3f, PosZ = z + 0.3f }).ToPayload();
            online.ParseCommand(ServerHead.EnemyInfo, reports[0][i], reports[0][i].Length);
        }
        // Shots outward from the ring, a little to either side, so they fly their full range; the local
        // player's own among them now and then (into the crowd: those are the ones that report hits).
        shots = new byte[200][];
        for (int i = 0; i < shots.Length; i++)
        {
            int shooter = i % 20 == 0 ? 1 : 10 + i % 19;
            var p = roster.PlayerList[shooter];
            float heading = shooter == 1 ? i * 37f % 360f : p.Rotation + (i % 7 - 3) * 8f;
            shots[i] = new PlayerShot(shooter, p.PosX + MathF.Sin(heading * MathF.PI / 180f), p.PosZ + MathF.Cos(heading * MathF.PI / 180f), heading, Rifle, 125, 1).ToPayload();
        }
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void FrameWith200ProjectilesAnd200Zombies() => Frame();

    private void Frame()
    {
        tick++;
        var shot = shots[tick % shots.Length];
        online.ParseCommand(ServerHead.PlayerShot, shot, shot.Length);
        if (tick % 10 == 0)
        {
            var batch = reports[tick / 10 % 2];
            foreach (var payload in batch) online.ParseCommand(ServerHead.EnemyInfo, payload, payload.Length);
        }
        clock.Step(TimeSpan.FromMilliseconds(16));
        host.Tick(0.016f);
    }

    [GlobalCleanup]
    public void Report()
    {
        int flying = host.LiveComponents.OfType<Ammo>().Count(a => a.IsActiveAndEnabled);
        var renderers = host.Lists.MeshRenderers;
        int merged = 0, own = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!renderers[i].IsActiveAndEnabled) continue;
            if (FrameBatch.Takes(renderers[i])) merged++;
            else own++;
        }
        int lines = host.LiveComponents.OfType<LineRenderer>().Count(l => l.IsActiveAndEnabled);
        Console.WriteLine($"// {flying} projectiles in flight; {merged} renderers merged into one draw, {own} drawn on their own, {lines} aiming lines");
    }
}
