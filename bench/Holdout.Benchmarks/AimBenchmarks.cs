using System.Numerics;
using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Game.Client;
using Holdout.Game.Players;
using Holdout.Protocol;

namespace Holdout.Benchmarks;

/// <summary>
/// A steady play frame with the local player holding a pistol, the mouse circling it every frame (the aim
/// turns the figure, asks the UI what is under the cursor and moves the crosshair) or left alone.
/// </summary>
[MemoryDiagnoser]
public class AimBenchmarks
{
    private EngineHost host = null!;
    private readonly Vector2[] circle = new Vector2[72];
    private int frame;

    [Params(true, false)]
    public bool MouseAims { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = GameClient.Create(new Log());
        PlayerManager.myID = 7;
        host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.addPlayerInfo(new Player
        {
            ID = 7, nick = "阿明", PosX = -40f, PosY = 1f, PosZ = -40f, HP = 80, MaxHP = 100, Weapon1 = ItemCatalogue.Default.IdOf("手枪"), CurChooseWeapon = 1,
        });
        host.Scenes.LoadSceneNow("GameScene");
        for (int i = 0; i < 60; i++) host.Tick(1f / 60f);
        var figure = host.Find("玩家列表/7")!.Position;
        for (int i = 0; i < circle.Length; i++)
        {
            var p = host.MainCamera!.WorldToScreenPoint(figure + Euler.HeadingToDirection(i * 5f) * 4f, host.ScreenWidth, host.ScreenHeight);
            circle[i] = new Vector2(p.X, p.Y);
        }
    }

    [Benchmark]
    public void Steady_frame()
    {
        if (MouseAims)
        {
            var at = circle[frame++ % circle.Length];
            host.Input.MoveCursor(at.X, at.Y);
        }
        host.Tick(1f / 60f);
    }
}
