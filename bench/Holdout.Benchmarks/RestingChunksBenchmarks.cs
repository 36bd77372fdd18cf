/*
 * Builds a bare engine host with one empty scene and fills it by hand, so the physics step is
 * timed without the game's own systems. Setup lays the tiles, places the walkers and records where
 * each one starts; the benchmark then writes positions derived from those records and steps the
 * physics directly, without ticking the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Physics;

namespace Holdout.Benchmarks;

/// <summary>
/// One physics step of the streamed world around a player who walks: nine chunks of 16x16 resting tile
/// colliders, each chunk its own node, and eight walkers moving a little before each step.
/// </summary>
[MemoryDiagnoser]
public class RestingChunksBenchmarks
{
    private const int ChunkSide = 16;

    private EngineHost host = null!;
    private Log log = null!;
    private readonly List<(Node Walker, Vector3 At)> walkers = [];
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        log = new Log();
        host = new EngineHost();
        host.Scenes.Register("World", _ => { });
        host.Scenes.LoadSceneNow("World");
        var scene = host.Scenes.ActiveScene;
        for (int cz = 0; cz < 3; cz++)
            for (int cx = 0; cx < 3; cx++)
            {
                var chunk = scene.CreateNode($"chunk{cx}-{cz}");
                chunk.Position = new Vector3(cx * ChunkSide, 0, cz * ChunkSide);
                for (int z = 0; z < ChunkSide; z++)
                    for (int x = 0; x < ChunkSide; x++)
                    {
                        var tile = chunk.AddChild($"{x}-{z}");
                        // Local to the chunk node: tile x = 3 in the chunk at 16 has its centre at
                        // world x 19.5. With the collider's centre at -0.1 and its height 0.2, the
                        // walking surface is at y = 0.
                        tile.LocalPosition = new Vector3(x + 0.5f, 0, z + 0.5f);
                        tile.AddComponent(new BoxCollider { Size = new Vector3(1, 0.2f, 1), Center = new Vector3(0, -0.1f, 0) });
                    }
            }
        for (int i = 0; i < 8; i++)
        {
            var walker = scene.CreateNode($"walker{i}");
            // x runs from 20 to 27 at z = 24, all within the middle chunk, which covers 16 to 32
            // on both axes.
            walker.Position = new Vector3(20 + i, 0.9f, 24);
            walker.AddComponent(new Rigidbody());
            walker.AddComponent(new SphereCollider { Radius = 0.3f });
            walkers.Add((walker, walker.Position));
        }
        for (int i = 0; i < 3; i++) host.Tick(0.02f);
        host.Physics.Step(log);
    }

    [Benchmark]
    public void PhysicsStep()
    {
        // Alternates between 0.01 and 0 from call to call. Adding it to the recorded start moves
        // each walker before every step, yet never lets the walkers drift however many calls are
        // made.
        var offset = new Vector3((++step & 1) * 0.01f, 0, 0);
        foreach (var (walker, at) in walkers) walker.Position = at + offset;
        host.Physics.Step(log);
    }
}
