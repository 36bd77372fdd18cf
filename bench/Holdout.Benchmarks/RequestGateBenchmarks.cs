using BenchmarkDotNet.Attributes;
using Holdout.Protocol;
using Holdout.Server;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Benchmarks;

/// <summary>
/// The gate every request passes before its handler (the session's bucket for the request's class, then the
/// rule of the dead): a walk report within the budget, as an honest client sends twenty a second, and one of a
/// flood past it, dropped and counted after the run's one log line. Neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class RequestGateBenchmarks
{
    private readonly Holdout.Tests.Shared.ManualClock clock = new(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
    private GameDatabase database = null!;
    private RequestGate gate = null!;
    private ClientSession honest = null!;
    private ClientSession flooding = null!;

    [GlobalSetup]
    public void Setup()
    {
        var settings = new ServerSettings { BlockNum = 8, DatabasePath = ":memory:" };
        var world = new GameWorld(settings, _ => { }, clock);
        database = new GameDatabase(":memory:");
        var loop = new WorldLoop(world, database, new ProgressWriter(database, _ => { }), clock);
        gate = new RequestGate(world, clock);
        honest = new ClientSession(Stream.Null, "bench", loop, FrameCodec.ScrambleByte(0x21), 1, 1 << 20);
        flooding = new ClientSession(Stream.Null, "bench", loop, FrameCodec.ScrambleByte(0x21), 2, 1 << 20);
        while (gate.Admits(flooding, ClientHead.MoveReport)) { }
    }

    [GlobalCleanup]
    public void Cleanup() => database.Dispose();

    [Benchmark(Baseline = true)]
    public bool WalkReportWithinTheBudget()
    {
        clock.Advance(TimeSpan.FromMilliseconds(50));
        return gate.Admits(honest, ClientHead.MoveReport);
    }

    [Benchmark]
    public bool WalkReportOfAFloodPastTheBudget() => gate.Admits(flooding, ClientHead.MoveReport);
}
