using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Players;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Benchmarks;

/// <summary>
/// The play scene's HUD over a full local record: a steady frame with every text showing, and a 16 x 16
/// chunk arriving in a 1024-metre world with and without the minimap painting it.
/// </summary>
[MemoryDiagnoser]
public class HudBenchmarks
{
    private EngineHost host = null!;
    private WorldGenerator world = null!;
    private byte[] tiles = null!;

    [Params(true, false)]
    public bool Minimap { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = GameClient.Create(new Log());
        host.Scenes.LoadSceneNow("GameScene");
        WorldGenerator.blockLength = 16;
        WorldGenerator.blockNum = 64;
        PlayerManager.myID = 7;
        host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.addPlayerInfo(new Player
        {
            ID = 7, nick = "阿明", PosX = 500f, PosZ = 500f, HP = 80, MaxHP = 100, Hunger = 60, MaxHunger = 100, Money = 900,
            Level = 3, Exp = 5, Weapon1 = ItemCatalogue.Default.IdOf("手枪"), CurChooseWeapon = 1,
        });
        if (!Minimap) Component.Destroy(host.Find("UI")!.FindChild("HUD/小地图")!.GetComponent<MinimapTerrain>());
        for (int i = 0; i < 60; i++) host.Tick(1f / 60f);
        world = host.Find("SceneBlock")!.GetComponent<WorldGenerator>()!;
        tiles = new byte[16 * 16 * 2];
        for (int i = 0; i < 16 * 16; i++) Wire.PutI16(tiles, i * 2, (short)(i % 7));
    }

    [Benchmark]
    public void Steady_frame_with_the_whole_hud() => host.Tick(1f / 60f);

    [Benchmark]
    public void A_chunk_arriving() => world.Generator(tiles, tiles.Length, 496, 0, 496);
}
