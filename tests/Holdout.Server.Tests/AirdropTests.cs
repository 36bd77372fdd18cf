/*
 * Checks airdropped loot boxes against a running server whose clock the tests move by hand, with a
 * drop every 60 s and a life of 300 s for each box. A test runs the world past a drop, takes the
 * landing place from the broadcast with Announced, and then looks at that place through client
 * messages or directly on the server's loop. Query asks for the last landing place, and
 * ChunkAround requests a chunk so that its tile changes reach that client. xUnit builds a new
 * instance, and so a new world, for each test.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Economy;
using Holdout.Server.World;
using static Holdout.Server.Tests.SocialTestKit;

namespace Holdout.Server.Tests;

/// <summary>Airdrops: when and where a box lands, who is told, what it holds, and when it goes.</summary>
public sealed class AirdropTests : IAsyncDisposable
{
    // A 128 m map with bands of 20 m: the high-risk interior is the middle 48 m square.
    private readonly ManualWorld world = new(new ServerSettings { RiskBandWidth = 20, AirdropIntervalSeconds = 60, AirdropLifetimeSeconds = 300 });

    public async ValueTask DisposeAsync() => await world.DisposeAsync();

    /// <summary>The one airdrop message among those received, or null when none came.</summary>
    private static AirdropPosition? Announced(List<(int Head, byte[] Payload)> got) =>
        All<AirdropPosition>(got, ServerHead.AirdropPosition, AirdropPosition.TryRead) is { Count: > 0 } all ? all.Single() : null;

    /// <summary>
    /// Read any pending broadcast with Sync before calling this: a broadcast and the answer in one
    /// batch are two positions, and Single in Announced throws on them. No answer at all throws
    /// too, while (-1, -1) counts as an answer.
    /// </summary>
    private static AirdropPosition Query(RawClient c)
    {
        c.Send(ClientHead.AirdropQuery, []);
        return Announced(c.Sync())!.Value;
    }

    /// <summary>
    /// The chunk's own replies are read and dropped here, so they cannot mix with what a later Sync
    /// returns.
    /// </summary>
    private static void ChunkAround(RawClient c, int x, int z)
    {
        c.Send(ClientHead.ChunkRequest, new ChunkRequest(x, z, 0).ToPayload());
        c.Sync();
    }

    [Fact]
    public void Before_the_first_drop_the_query_answers_minus_one()
    {
        var (c, _) = world.Enter("甲", 10, 10);
        Assert.Equal(new AirdropPosition(-1, -1), Query(c));
        // Stops just short of the first drop at 60 s; the tests that want a box run 60.05 s to be
        // just past it.
        world.RunSeconds(59.9);
        Assert.Null(Announced(c.Sync()));
        Assert.Equal(new AirdropPosition(-1, -1), Query(c));
    }

    [Fact]
    public void A_box_lands_in_the_interior_on_schedule_told_to_everyone_and_held_by_the_query()
    {
        var (a, _) = world.Enter("甲", 10, 10);
        var (b, _) = world.Enter("乙", 120, 120);
        world.RunSeconds(60.05);
        var told = Announced(a.Sync())!.Value;
        Assert.Equal(told, Announced(b.Sync()));
        Assert.Equal(RiskBand.High, RiskBands.Of(told.X, told.Z, 128, 20));
        Assert.True(world.OnLoop(() => world.Server.LootBoxes.IsBoxTile(world.Server.Map[told.X, told.Z])));
        Assert.Equal(told, Query(a));

        // The first box stands until 360 s, so at about 120 s both are on the map and the query
        // must answer with the newer one.
        world.RunSeconds(60);
        var second = Announced(a.Sync())!.Value;
        Assert.NotEqual(told, second);
        Assert.Equal(second, Announced(b.Sync()));
        Assert.Equal(second, Query(b));
    }

    [Fact]
    public void The_dropped_box_opens_like_any_other_with_items_from_the_airdrop_table()
    {
        var (a, id) = world.Enter("甲", 64, 64);
        world.RunSeconds(60.05);
        var at = Announced(a.Sync())!.Value;
        // The landing place is not known beforehand, so the player is put on the tile beside the
        // box before asking for its contents.
        world.Put(id, at.X + 1, at.Z);
        a.Send(ClientHead.LootBoxQuery, new LootBoxQuery(id, LootBoxIds.Of(at.X, at.Z)).ToPayload());
        Assert.True(LootBoxItems.TryRead(a.Sync().Single(m => m.Head == ServerHead.LootBoxItems).Payload, out var items));
        var table = EconomyRules.Default.Loot.Airdrop;
        Assert.InRange(items.ItemIds.Count, table.MinItems, table.MaxItems);
        Assert.All(items.ItemIds, i => Assert.Contains(table.Table, e => e.ItemId == i));
    }

    [Fact]
    public void An_emptied_box_goes_at_once_and_is_not_filled_again_and_its_tile_comes_back()
    {
        var (a, id) = world.Enter("甲", 64, 64);
        var (far, _) = world.Enter("乙", 5, 5);
        var server = world.Server;
        world.RunSeconds(60.05);
        var at = Announced(a.Sync())!.Value;
        ChunkAround(a, at.X, at.Z);
        ChunkAround(far, 5, 5);
        // This reference stays usable after the server has dropped the box, which lets the checks
        // below read its contents, restock time and id.
        var box = world.OnLoop(() => server.LootBoxes.Find(LootBoxIds.Of(at.X, at.Z)))!;
        Assert.True(box.Airdropped);

        world.Put(id, at.X + 1, at.Z);
        a.Sync();
        // Everything taken, the way a player takes: one item at a time into a slot it fits.
        foreach (int item in world.OnLoop(() => box.Contents.ToList()))
        {
            var kind = ItemCatalogue.Default.At(item)!;
            int slot = kind.IsFirearm ? 1 : kind.IsMelee ? 0 : -1;
            a.Send(ClientHead.LootBoxTake, new LootBoxTake(id, box.Id, item, slot).ToPayload());
        }
        // Waits until the takes are handled and drops their replies, so the batch read after the
        // tick shows what the removal itself sent.
        a.Sync();
        // An emptied airdrop has no refill time set; the single tick that follows is enough to
        // remove it.
        Assert.Null(world.OnLoop(() => box.RestockAt));
        world.Server.RunTicks(1);

        var afterwards = a.Sync();
        Assert.Contains(ServerHead.LootBoxClosed, Heads(afterwards)); // standing at it: its window goes with it
        var changes = All<TileChanged>(afterwards, ServerHead.TileChanged, TileChanged.TryRead);
        // The ground under the box depends on where it fell, so the expected tile is read from the
        // map. The checks that it is walkable and no box tile keep this from passing with the box
        // still in place.
        short restored = world.OnLoop(() => server.Map[at.X, at.Z]);
        Assert.Equal([new TileChanged(at.X, at.Z, restored)], changes);
        Assert.False(world.OnLoop(() => server.LootBoxes.IsBoxTile(restored)));
        Assert.True(TileCatalogue.Default.At(restored)?.Walkable);
        Assert.Null(world.OnLoop(() => server.LootBoxes.Find(box.Id)));
        Assert.Empty(All<TileChanged>(far.Sync(), ServerHead.TileChanged, TileChanged.TryRead)); // not its chunk
        // The last place is still the answer.
        Assert.Equal(at, Query(a));
    }

    [Fact]
    public void An_untouched_box_goes_when_its_lifetime_ends()
    {
        var (a, _) = world.Enter("甲", 64, 64);
        world.RunSeconds(60.05);
        var at = Announced(a.Sync())!.Value;
        ChunkAround(a, at.X, at.Z);
        world.RunSeconds(299); // four more drops meanwhile; the first is still there
        Assert.True(world.OnLoop(() => world.Server.LootBoxes.Find(LootBoxIds.Of(at.X, at.Z))) != null);
        // 60.05 + 299 + 1.1 = 360.15 s, just past the end of the first box at 60 + 300.
        world.RunSeconds(1.1);
        Assert.Null(world.OnLoop(() => world.Server.LootBoxes.Find(LootBoxIds.Of(at.X, at.Z))));
        // Drops came at 60, 120, 180, 240, 300 and 360 s: six, less the expired first one, leaves
        // five.
        Assert.Equal(5, world.OnLoop(() => world.Server.Loop.Airdrops.Standing.Count()));
    }

    [Fact]
    public async Task With_no_interval_no_box_drops()
    {
        // An interval of 0 turns drops off. The class's own world drops every 60 s and would have
        // had ten in this time, so the test needs a second world.
        await using var quiet = new ManualWorld(new ServerSettings { RiskBandWidth = 20, AirdropIntervalSeconds = 0 });
        var (c, _) = quiet.Enter("甲", 10, 10);
        quiet.RunSeconds(600);
        Assert.Null(Announced(c.Sync()));
        Assert.Empty(quiet.OnLoop(() => quiet.Server.Loop.Airdrops.Standing.ToList()));
    }
}
