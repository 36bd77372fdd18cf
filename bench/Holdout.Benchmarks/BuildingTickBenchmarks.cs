using BenchmarkDotNet.Attributes;
using Holdout.Protocol;
using Holdout.Server;
using Holdout.Server.Data;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Benchmarks;

/// <summary>
/// A tick of the server's world holding 5,000 buildings, with a decay step in every tick (the worst tick:
/// each building loses a point of material). The buildings are kept in the database before the world
/// starts and come back from it, as after a restart; each iteration tops their material up again so that
/// none falls while measured.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(100)]
public class BuildingTickBenchmarks
{
    private const int Count = 5000;
    private WorldLoop loop = null!;
    private GameDatabase database = null!;

    [GlobalSetup]
    public void Setup()
    {
        var settings = new ServerSettings
        {
            BlockLength = 16, BlockNum = 64, DatabasePath = ":memory:", SaveIntervalSeconds = 3600, ZombieSpawning = false,
            WeatherPushSeconds = 3600, TickRate = 20, BuildingDecaySeconds = 0.05,
        };
        var world = new GameWorld(settings, _ => { });
        database = new GameDatabase(":memory:");
        var owner = database.LoadOrCreatePlayer("bench-owner", "owner", 0, 0);
        var kind = BuildingCatalogue.Default.Buildings[0];
        var kept = new List<StoredBuilding>(Count);
        for (int z = 200; z < world.Map.Size && kept.Count < Count; z++)
            for (int x = 200; x < world.Map.Size && kept.Count < Count; x++)
                if (TileCatalogue.Default.At(world.Map[x, z])?.Walkable == true) kept.Add(new StoredBuilding(x, z, (short)kind.Tile, owner.Id, kind.MaxMaterial, kind.Health, []));
        database.SaveBuildings(0, kept, []);
        loop = new WorldLoop(world, database, new ProgressWriter(database, _ => { }), TimeProvider.System);
        if (loop.Buildings.Buildings.Count != Count) throw new InvalidOperationException($"{loop.Buildings.Buildings.Count} buildings of {Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => database.Dispose();

    [IterationSetup]
    public void TopUp()
    {
        foreach (var b in loop.Buildings.Buildings.Values) b.Material = b.Kind.MaxMaterial;
    }

    [Benchmark]
    public void TickWith5000BuildingsDecaying() => loop.Tick();

    [IterationCleanup]
    public void CheckStanding()
    {
        if (loop.Buildings.Buildings.Count != Count) throw new InvalidOperationException($"{loop.Buildings.Buildings.Count} buildings left");
    }
}
