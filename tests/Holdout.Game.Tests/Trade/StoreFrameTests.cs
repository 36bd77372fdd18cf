/*
 * Fills the store and the loot box window in a game scene without its network node, opens both,
 * and checks that 600 further ticks allocate nothing on the calling thread.
 */
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Trade;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Trade;

public class StoreFrameTests
{
    [Fact]
    public void Steady_frames_with_a_full_store_and_loot_box_window_open_allocate_nothing()
    {
        var host = GameClient.Create(new Log());
        host.Scenes.LoadSceneNow("GameScene");
        // The connection attempts allocate sockets by nature; this measures the scene with the windows open.
        foreach (var network in host.FindAll("网络系统基础").ToArray()) Holdout.Engine.Core.Component.Destroy(network);
        var store = host.Find("商店系统")!.GetComponent<StoreSystem>()!;
        var boxes = host.Find("战利品系统")!.GetComponent<LootBoxSystem>()!;
        store.StoreWindow!.SetActive(true);
        // The remainder keeps each id inside the catalogue, and repeated ids still get bars of
        // their own, as the count of 100 below confirms.
        for (int i = 0; i < 100; i++) store.StoreAddItem(i % ItemCatalogue.Default.Count, i, 100);
        for (int i = 0; i < 5; i++) boxes.LootBoxAddItem(i);
        boxes.LootBoxWindow!.SetActive(true);
        boxes.closeBox = true;
        // Warm-up ticks, so that one-time allocations fall before the measurement.
        for (int i = 0; i < 120; i++) host.Tick(1f / 60f);
        Assert.Equal(100, store.StoreWindow.FindChild(StoreSystem.ListPath)!.ChildCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.Tick(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
