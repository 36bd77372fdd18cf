/*
 * Checks what LocalPlayerFigures reads from a host: null until the local player is in the world,
 * then health and kills as a pair. PlayerManager.myID is static and has to match the added
 * player's ID, which is how the local player is told from others.
 */
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Players;

namespace Holdout.Desktop.Tests;

/// <summary>The local player's health and kills that the frame statistics carry beside each frame's figures.</summary>
public class LocalPlayerFiguresTests
{
    [Fact]
    public void Nothing_before_the_player_is_in_the_world_then_its_health_and_kills_as_they_change_allocating_nothing()
    {
        var host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(1f / 60f);
        var figures = new LocalPlayerFigures();
        Assert.Null(figures.Read(host));

        PlayerManager.myID = 5;
        var me = new Player { ID = 5, PosX = 40, PosY = 1, PosZ = 40, HP = 100 };
        host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.addPlayerInfo(me);
        host.Scenes.LoadSceneNow("GameScene");
        host.Tick(1f / 60f);
        Assert.Equal((100, 0), figures.Read(host));
        (me.HP, me.KillAi) = (92, 1);
        Assert.Equal((92, 1), figures.Read(host));

        // The reads above have already done any first-use work, so these hundred measure only the
        // steady cost of a read made every frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) figures.Read(host);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
