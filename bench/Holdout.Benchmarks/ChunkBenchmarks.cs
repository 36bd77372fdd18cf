using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Players;
using Holdout.Game.World;

namespace Holdout.Benchmarks;

/// <summary>
/// One 16x16 chunk from its tile data to a drawable merged mesh (also with 100 building tiles), and a frame of the play scene with the
/// whole 3x3 neighbourhood loaded and nothing changing (which must rebuild no mesh and allocate nothing).
/// Each measured batch of eight builds replaces the chunk the player stands in; the replaced copies are
/// destroyed by a frame run between batches, outside the measurement.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(8)]
public class ChunkBenchmarks
{
    private EngineHost host = null!;
    private WorldGenerator world = null!;
    private byte[] tiles = null!;
    private byte[] builtUp = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(0.016f);
        var roster = host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        PlayerManager.myID = 1;
        roster.addPlayerInfo(new Player { ID = 1, PosX = 40, PosY = 1, PosZ = 40 });
        host.Scenes.LoadSceneNow("GameScene");
        world = host.Find("SceneBlock")!.GetComponent<WorldGenerator>()!;
        world.SetMapSize(16, 64);
        // A mixed chunk: meadow with trees, rocks, bushes and a pond, as the server makes them.
        var map = new Holdout.Server.World.WorldMap(16, 8, seed: 3);
        tiles = map.Chunk(2, 2).Tiles;
        // The same chunk with a base on it: 100 of its tiles are buildings of every kind and orientation.
        builtUp = (byte[])tiles.Clone();
        var kinds = Holdout.Protocol.BuildingCatalogue.Default.Buildings;
        for (int i = 0; i < 100; i++)
            Holdout.Protocol.Wire.PutI16(builtUp, (i * 256 / 100) * 2, (short)(kinds[i % kinds.Count].Tile + i % 4));
        for (int i = 0; i < 10; i++) host.Tick(0.016f);
        for (int cz = 1; cz <= 3; cz++)
            for (int cx = 1; cx <= 3; cx++) world.Generator(tiles, tiles.Length, cx * 16, 0, cz * 16);
        for (int i = 0; i < 10; i++) host.Tick(0.016f);
    }

    [IterationSetup]
    public void DestroyReplacedChunks() => host.Tick(0.016f);

    /// <summary>Builds (and replaces) the chunk the player stands in: instancing 256 tiles and merging their mesh.</summary>
    [Benchmark]
    public void BuildChunkFromBytes() => world.Generator(tiles, tiles.Length, 32, 0, 32);

    /// <summary>The same with 100 building tiles in the chunk, each with its volumes.</summary>
    [Benchmark]
    public void BuildChunkWith100Buildings() => world.Generator(builtUp, builtUp.Length, 32, 0, 32);

    /// <summary>A frame with the neighbourhood loaded and nothing changing.</summary>
    [Benchmark]
    public void FrameWithNeighbourhood() => host.Tick(0.016f);
}
