using System.Numerics;
using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Physics;
using Holdout.Game.Client;

namespace Holdout.Benchmarks;

/// <summary>One engine frame of the real scenes, and of a field of trigger volumes with movers among them.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private EngineHost login = null!;
    private EngineHost game = null!;
    private EngineHost crowd = null!;

    [GlobalSetup]
    public void Setup()
    {
        login = GameClient.Create(new Log());
        game = GameClient.Create(new Log());
        game.Scenes.LoadSceneNow("GameScene");

        // 48x48 static tiles and 200 moving players: the physics pair test at its expected size.
        crowd = GameClient.Create(new Log());
        crowd.Scenes.LoadSceneNow("GameScene");
        var block = crowd.Find("SceneBlock")!;
        for (int z = 0; z < 48; z++)
            for (int x = 0; x < 48; x++)
            {
                var tile = block.AddChild($"{z}-{x}");
                tile.Position = new Vector3(x, 0, z);
                tile.AddComponent(new BoxCollider { Size = new Vector3(1, 0.2f, 1) });
            }
        var players = crowd.Find("玩家列表")!;
        for (int i = 0; i < 200; i++)
        {
            var p = players.AddChild(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            p.Position = new Vector3(i % 40 + 0.5f, 0.5f, i / 40 * 9 + 0.5f);
            p.AddComponent(new Rigidbody());
            p.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        }
        for (int i = 0; i < 60; i++)
        {
            login.Tick(1f / 60f);
            game.Tick(1f / 60f);
            crowd.Tick(1f / 60f);
        }
    }

    [Benchmark]
    public void LoginSceneFrame() => login.Tick(1f / 60f);

    [Benchmark]
    public void GameSceneFrame() => game.Tick(1f / 60f);

    /// <summary>A 50 Hz step: 2304 tiles and 200 movers.</summary>
    [Benchmark]
    public void TriggerFieldFrame() => crowd.Tick(EngineTime.FixedStep);
}
