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
}
