using BenchmarkDotNet.Attributes;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Server;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Benchmarks;

/// <summary>
/// One tick of the server's world with 50 players and 1,000 zombies, 20 around each player: they wander,
/// sense, go round the map's trees and rocks, bite and are reported to the players in range, whose
/// outboxes take the messages. The players have health enough never to fall, so the crowd stays, and no
/// arrival's protection, so the hunt is on from the start in the edge band too.
/// </summary>
[MemoryDiagnoser]
public class ZombieTickBenchmarks
{
    private const int Players = 50;
    private const int ZombiesPerPlayer = 20;
    private readonly CancellationTokenSource stop = new();
    private WorldLoop loop = null!;
    private GameDatabase database = null!;

    [GlobalSetup]
    public void Setup()
    {
        var settings = new ServerSettings { BlockLength = 16, BlockNum = 64, DatabasePath = ":memory:", SaveIntervalSeconds = 3600, SilenceTimeoutSeconds = 0, ZombieSpawning = false, WeatherPushSeconds = 3600, SpawnProtectionSeconds = 0 };
        var world = new GameWorld(settings, _ => { });
        database = new GameDatabase(":memory:");
        loop = new WorldLoop(world, database, new ProgressWriter(database, _ => { }), TimeProvider.System);
        var random = new Random(11);
        for (int i = 0; i < Players; i++)
        {
            var session = new ClientSession(Stream.Null, "bench", loop, FrameCodec.ScrambleByte(0x21), i + 1, 1 << 30);
            _ = session.Outbox.RunWriterAsync(Stream.Null, stop.Token);
            float x = 40 + random.NextSingle() * 940, z = 40 + random.NextSingle() * 940;
            (x, z) = world.Map.NearestWalkable((int)x, (int)z);
            loop.Post(LoopEvent.Connected(session));
            // The lease a real login claims, or the first renewal drops the player as taken over elsewhere.
            database.ClaimOnline($"bench{i}");
            loop.Post(LoopEvent.LoginLoaded(session, new LoginOutcome(new PlayerProgress { Id = i + 1, ObjectId = $"bench{i}", Nick = $"p{i}", PosX = x, PosZ = z, HP = int.MaxValue, MaxHP = int.MaxValue }, false)));
            loop.Post(LoopEvent.Frame(session, ClientHead.EnterGame, new EnterGame(i + 1).ToPayload()));
        }
        loop.Drain();
        var zombies = loop.Zombies;
        foreach (var p in world.InGame.Values)
            for (int k = 0; k < ZombiesPerPlayer; k++)
            {
                double angle = random.NextDouble() * Math.Tau;
                float d = 2 + random.NextSingle() * 10; // within the chunks around the player, so none is forgotten
                var (zx, zz) = world.Map.NearestWalkable((int)(p.Progress.PosX + Math.Cos(angle) * d), (int)(p.Progress.PosZ + Math.Sin(angle) * d));
                zombies.Spawn(random.Next(EnemyCatalogue.Default.Count), zx, zz);
            }
        // Past the first reports and searches, into the steady hunt.
        for (int i = 0; i < 100; i++) loop.Tick();
        if (zombies.Count != Players * ZombiesPerPlayer) throw new InvalidOperationException($"{zombies.Count} zombies left of {Players * ZombiesPerPlayer}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        database.Dispose();
    }

    [Benchmark]
    public void TickWith1000ZombiesAnd50Players() => loop.Tick();

    /// <summary>The crowd must still be there at the end, or the figure measured a thinner world.</summary>
    [IterationCleanup]
    public void CheckCrowd()
    {
        if (loop.Zombies.Count != Players * ZombiesPerPlayer) throw new InvalidOperationException($"{loop.Zombies.Count} zombies left");
        if (loop.World.InGame.Count != Players || loop.World.Sessions.Values.Any(s => s.Dropped))
            throw new InvalidOperationException($"{loop.World.InGame.Count} of {Players} players left in the world, {loop.World.Sessions.Values.Count(s => s.Dropped)} dropped");
    }
}
