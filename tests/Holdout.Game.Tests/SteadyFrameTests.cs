using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;

namespace Holdout.Game.Tests;

public class SteadyFrameTests
{
    [Theory]
    [InlineData("LoginScene")]
    [InlineData("GameScene")]
    public void A_steady_frame_of_the_scenes_allocates_nothing(string scene)
    {
        var host = GameClient.Create(new Log());
        host.Scenes.LoadSceneNow(scene);
        // The connection attempts allocate sockets by nature; this measures the engine and the scene.
        foreach (var network in host.FindAll("网络系统基础").ToArray()) Holdout.Engine.Core.Component.Destroy(network);
        host.Input.StickAxis = new System.Numerics.Vector2(0.5f, 0.5f);
        for (int i = 0; i < 120; i++) host.Tick(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.Tick(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Frames_of_zombies_walking_and_attacking_with_their_bars_shown_allocate_nothing()
    {
        var host = GameClient.Create(new Log());
        host.Scenes.LoadSceneNow("GameScene");
        foreach (var network in host.FindAll("网络系统基础").ToArray()) Holdout.Engine.Core.Component.Destroy(network);
        host.Tick(1f / 60f);
        var system = host.Find("敌人列表")!.GetComponent<Holdout.Game.Enemies.EnemySystem>()!;
        var there = new Holdout.Game.Enemies.Enemy[60];
        var back = new Holdout.Game.Enemies.Enemy[60];
        for (int i = 0; i < there.Length; i++)
        {
            there[i] = new Holdout.Game.Enemies.Enemy { ID = i + 1, TypeID = i % 3, nick = "行尸", State = 1, HP = 50 + i, MaxHP = 120, PosX = i, PosY = 1, PosZ = 10, Speed = 1.5f };
            back[i] = new Holdout.Game.Enemies.Enemy { ID = i + 1, TypeID = i % 3, nick = "行尸", State = 1, HP = 40 + i, MaxHP = 120, PosX = i + 1, PosY = 1, PosZ = 11, Speed = 1.5f };
            system.UpdateEnemy(there[i]);
        }
        host.Tick(1f / 60f);
        foreach (var node in host.Find("敌人列表")!.Children) node.Child("信息栏")!.GetComponent<Holdout.Game.UI.EnemyUI>()!.ShowInfo(1e6f);

        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                if (f % 30 == 0)
                    foreach (var record in f % 60 == 0 ? back : there) system.UpdateEnemy(record);
                if (f % 45 == 0) system.EnemyStateChange(1 + f % 60, 1);
                host.Tick(1f / 60f);
            }
        }
        Run(240);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60, Holdout.Game.Enemies.EnemySystem.EnemyList.Count);
    }
}
