using BenchmarkDotNet.Attributes;
using Holdout.Server;
using Holdout.Server.World;

namespace Holdout.Benchmarks;

/// <summary>
/// What the server's checks of one report cost by themselves: a walking step against the allowance and
/// the walls, a shot's line of sight over 20 m of the generated map, and a target's last two seconds
/// searched for the moment a projectile met it.
/// </summary>
[MemoryDiagnoser]
public class AuthorityChecksBenchmarks
{
    private static readonly long Second = TimeSpan.TicksPerSecond;
    private readonly MovementAllowance allowance = new();
    private readonly PositionHistory history = new();
    private WorldMap map = null!;
    private long now;
    private float x;

    [GlobalSetup]
    public void Setup()
    {
        map = new WorldMap(16, 64, new ServerSettings().WorldSeed);
        // A target walking at 2 m/s for the whole ring.
        for (int i = 0; i < PositionHistory.Capacity; i++) history.Record(i * Second / 20, 500 + i * 0.1f, 500);
    }

    [Benchmark]
    public bool WalkingStep()
    {
        now += Second / 20;
        x += 0.1f;
        float from = 500 + (x % 10), to = from + 0.1f;
        return allowance.TryTake(0.1f, now, 2.5f, 2.5f) && !BuildingBlock.Crosses(map, from, 500, to, 500);
    }

    [Benchmark]
    public float LineOfSightOver20Metres() => LineOfSight.FirstBlock(map, 480.3f, 470.6f, 494.1f, 485.1f);

    [Benchmark]
    public bool TargetAtTheMomentOfContact() =>
        history.CameNear(501.5f, 500.3f, 0.9f, Second / 2, Second, 504, 500, 2 * Second);
}
