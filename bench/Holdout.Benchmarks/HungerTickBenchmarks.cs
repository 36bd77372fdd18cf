using BenchmarkDotNet.Attributes;
using Holdout.Server;
using Holdout.Server.Data;
using Holdout.Server.Systems;
using Holdout.Server.World;

namespace Holdout.Benchmarks;

/// <summary>
/// The hunger rules' share of a tick with 1000 players in the world, between the points they lose: each
/// is looked at for hunger, starving and whether it should eat or take medicine, and none needs to (the
/// steady state, which should allocate nothing).
/// </summary>
[MemoryDiagnoser]
public class HungerTickBenchmarks
{
    private const int Players = 1000;
    private HungerSystem hunger = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new GameWorld(new ServerSettings { BlockNum = 64, HungerLossSeconds = 1e9 }, _ => { });
        for (int i = 0; i < Players; i++)
        {
            var p = new PlayerProgress { Id = i + 1, ObjectId = $"bench{i}", Hunger = 60, PosX = 20 + i % 900, PosZ = 20 + i / 900 };
            p.Stock[Protocol.ItemCatalogue.Default.IdOf("罐头")] = 3;
            world.InGame[p.Id] = new OnlinePlayer(p) { InGame = true };
        }
        hunger = new HungerSystem(world);
    }

    [Benchmark]
    public void TickWith1000FedPlayers() => hunger.Step(0.05);
}
