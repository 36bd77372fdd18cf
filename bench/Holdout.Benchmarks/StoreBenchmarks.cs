using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Trade;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Benchmarks;

/// <summary>
/// The store with 100 offers: the frame in which a store list arrives and its bars are built (the old bars
/// cleared first), and a steady frame with the window open and full.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private EngineHost host = null!;
    private Holdout.Game.Net.OnlineSystem online = null!;
    private byte[] offers = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameClient.Create(new Log());
        host.Scenes.LoadSceneNow("GameScene");
        online = host.Find("网络系统基础")!.GetComponent<Holdout.Game.Net.OnlineSystem>()!;
        int count = ItemCatalogue.Default.Count;
        offers = new StoreList([.. Enumerable.Range(0, 100).Select(i => new StoreEntry(i % count, 10 * i, ItemCatalogue.Default.Items[i % count].Type))]).ToPayload();
        host.Find("商店系统")!.GetComponent<StoreSystem>()!.StoreWindow!.SetActive(true);
        for (int i = 0; i < 60; i++) host.Tick(1f / 60f);
        Frame_that_builds_a_100_offer_store();
    }

    [Benchmark]
    public void Frame_that_builds_a_100_offer_store()
    {
        online.ParseCommand(ServerHead.StoreList, offers, offers.Length);
        host.Tick(1f / 60f);
    }

    [Benchmark]
    public void Steady_frame_with_the_100_offer_store_open() => host.Tick(1f / 60f);
}
