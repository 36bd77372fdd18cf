using System.Numerics;
using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Players;

namespace Holdout.Benchmarks;

/// <summary>
/// One physics step of the play scene with the real player figures on 48x48 ground tiles: all of them on
/// one spot, or spread over the tiles. Every figure moves a little before each step, as remote players do.
/// </summary>
[MemoryDiagnoser]
public class PhysicsCrowdBenchmarks
{
    private const int Side = 48;

    public enum Layout
    {
        /// <summary>All on one spot inside a tile.</summary>
        OneSpot,
        /// <summary>All on the corner where four tiles and four cells of the physics grid meet.</summary>
        OneSpotOnACorner,
        /// <summary>Evenly over the tiles.</summary>
        Spread,
    }

    private EngineHost host = null!;
    private Log log = null!;
    private readonly List<(Node Figure, Vector3 At)> figures = [];
    private int step;

    [Params(200, 400, 800)]
    public int Figures { get; set; }

    [Params(Layout.OneSpot, Layout.OneSpotOnACorner, Layout.Spread)]
    public Layout Placement { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        log = new Log();
        host = GameClient.Create(log, new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(0.016f);
        var roster = host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        PlayerManager.myID = 1;
        roster.addPlayerInfo(new Player { ID = 1, PosX = Side / 2f, PosY = 0.9f, PosZ = Side / 2f, HP = 100 });
        int columns = (int)MathF.Ceiling(MathF.Sqrt(Figures));
        float gap = (float)Side / columns;
        for (int i = 1; i < Figures; i++)
        {
            var jitter = new Vector2(0.001f * (i % 7), 0.001f * (i % 5));
            var at = Placement switch
            {
                Layout.OneSpot => new Vector2(21.3f, 21.7f) + jitter,
                Layout.OneSpotOnACorner => new Vector2(Side / 2f, Side / 2f) + jitter,
                _ => new Vector2((i % columns + 0.5f) * gap, (i / columns + 0.5f) * gap),
            };
            roster.addPlayerInfo(new Player { ID = 100 + i, PosX = at.X, PosY = 0.9f, PosZ = at.Y, HP = 100 });
        }
        host.Scenes.LoadSceneNow("GameScene");
        var block = host.Find("SceneBlock")!;
        for (int z = 0; z < Side; z++)
            for (int x = 0; x < Side; x++)
            {
                var tile = block.AddChild($"{z}-{x}");
                tile.Position = new Vector3(x + 0.5f, 0, z + 0.5f);
                tile.AddComponent(new Holdout.Engine.Physics.BoxCollider { Size = new Vector3(1, 0.2f, 1), Center = new Vector3(0, -0.1f, 0) });
            }
        for (int i = 0; i < 10; i++) host.Tick(0.016f);
        foreach (var figure in host.Find("玩家列表")!.Children) figures.Add((figure, figure.Position));
        if (figures.Count != Figures) throw new InvalidOperationException($"{figures.Count} figures made of {Figures}");
        host.Physics.Step(log);
    }

    [Benchmark]
    public void PhysicsStep()
    {
        var offset = new Vector3((++step & 1) * 0.01f, 0, 0);
        foreach (var (figure, at) in figures) figure.Position = at + offset;
        host.Physics.Step(log);
    }
}
