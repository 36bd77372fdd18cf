using BenchmarkDotNet.Attributes;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Server;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Benchmarks;

/// <summary>
/// One tick of the server's world with 100 players walking, each reporting its movement every 0.05 s
/// (once a tick at 20 Hz): the reports go through the handler table, are relayed to the players in range
/// and scrambled into their outboxes, and the systems step. "Spread" scatters the players over a
/// 1024 x 1024 map; "OneSpot" puts them all in one chunk, so every report goes to 99 others.
/// The reports' payloads are made in the setup: what is measured is the loop, not the socket reading.
/// The world's clock moves one tick's time a tick, as it would in play, and the crowd is checked to be
/// whole, served and alive after each tick: a benchmark of players the world dropped would measure an empty world.
/// </summary>
[MemoryDiagnoser]
public class WorldTickBenchmarks
{
    private const int Players = 100;
    private const int Steps = 40;
    private readonly CancellationTokenSource stop = new();
    private WorldLoop loop = null!;
    private GameDatabase database = null!;
    private ClientSession[] sessions = null!;
    private byte[][][] reports = null!;
    private readonly Holdout.Tests.Shared.ManualClock clock = new(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
    private int tick;

    [Params("Spread", "OneSpot")]
    public string Layout { get; set; } = "Spread";

    [GlobalSetup]
    public void Setup()
    {
        // No zombies come and no one starves: over a long run the zombies would fill the spread-out world, and
        // the players, with nothing to eat, would starve to death after an hour of the world's time and walk no
        // more; the figure would measure that instead (ZombieTickBenchmarks measures the zombies).
        var settings = new ServerSettings { BlockLength = 16, BlockNum = 64, DatabasePath = ":memory:", SaveIntervalSeconds = 3600, SilenceTimeoutSeconds = 0, ZombieSpawning = false, HungerLossSeconds = 0 };
        var world = new GameWorld(settings, _ => { });
        database = new GameDatabase(":memory:");
        loop = new WorldLoop(world, database, new ProgressWriter(database, _ => { }), clock);
        var random = new Random(7);
        sessions = new ClientSession[Players];
        reports = new byte[Players][][];
        for (int i = 0; i < Players; i++)
        {
            // Outboxes large enough that their writers, which drain them on other threads, never fall a limit behind.
            var session = sessions[i] = new ClientSession(Stream.Null, "bench", loop, FrameCodec.ScrambleByte(0x21), i + 1, 1 << 30);
            _ = session.Outbox.RunWriterAsync(Stream.Null, stop.Token);
            float x = Layout == "Spread" ? 20 + random.NextSingle() * 980 : 500 + random.NextSingle() * 4;
            float z = Layout == "Spread" ? 20 + random.NextSingle() * 980 : 500 + random.NextSingle() * 4;
            loop.Post(LoopEvent.Connected(session));
            // The lease a real login claims, or the first renewal drops the player as taken over elsewhere.
            database.ClaimOnline($"bench{i}");
            loop.Post(LoopEvent.LoginLoaded(session, new LoginOutcome(new PlayerProgress { Id = i + 1, ObjectId = $"bench{i}", Nick = $"p{i}", PosX = x, PosZ = z }, false)));
            loop.Post(LoopEvent.Frame(session, ClientHead.EnterGame, new EnterGame(i + 1).ToPayload()));
            // Walking 0.1 tiles a report (2 tiles a second), to and fro along a line that crosses chunk edges now and then.
            float heading = random.NextSingle() * MathF.Tau;
            reports[i] = new byte[Steps][];
            for (int s = 0; s < Steps; s++)
            {
                float d = 0.1f * (s < Steps / 2 ? s : Steps - s);
                float px = x + MathF.Cos(heading) * d, pz = z + MathF.Sin(heading) * d;
                reports[i][s] = new MoveReport(i + 1, px, pz, px + MathF.Cos(heading) * 0.3f, pz + MathF.Sin(heading) * 0.3f, heading * 57.3f, 2).ToPayload();
            }
        }
        loop.Drain();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        database.Dispose();
    }

    [Benchmark]
    public void TickWith100WalkingPlayers()
    {
        int step = ++tick % Steps;
        for (int i = 0; i < Players; i++) loop.Post(LoopEvent.Frame(sessions[i], ClientHead.MoveReport, reports[i][step]));
        clock.Advance(TimeSpan.FromSeconds(loop.TickSeconds));
        loop.Tick();
        // Checked here rather than after each iteration, which would hold every iteration to one tick. A session
        // the server dropped keeps its player in the world here (no socket tells the loop it went) but is no
        // longer served, so it counts as gone.
        if (loop.World.InGame.Count != Players || Array.Exists(sessions, s => s.Dropped || s.Player!.Progress.HP <= 0))
            throw new InvalidOperationException($"{loop.World.InGame.Count} of {Players} players left in the world, {sessions.Count(s => s.Dropped)} dropped, {sessions.Count(s => s.Player!.Progress.HP <= 0)} dead");
    }
}
