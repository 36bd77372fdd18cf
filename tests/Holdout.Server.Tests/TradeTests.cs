/*
 * Checks buying from the store and taking from loot boxes by sending client messages and reading
 * the replies, the players' records and the boxes' contents. Purchases go through Buy, which
 * gathers the verdict and what followed it. Box tests pick a box with SomeBox, set its contents
 * with Stock, send a LootBoxTake and look again with Query. Expected prices and amounts come from
 * the default catalogue and economy rules, while the starting money of 500 is written out in the
 * tests. Most tests share the class's world, and those needing other settings build their own.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Economy;
using Holdout.Server.Systems;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>The store and the loot boxes on a server stepped by hand.</summary>
public sealed class TradeTests : IAsyncDisposable
{
    private static readonly ItemCatalogue Items = ItemCatalogue.Default;
    private readonly ManualWorld world = new();

    public async ValueTask DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Tests name items and look the ids up, so they do not depend on an item's place in the
    /// catalogue.
    /// </summary>
    private static int Id(string name) => Items.IdOf(name);

    /// <summary>
    /// Only for items the store sells: one without an offer gives null here and the test fails with
    /// an exception.
    /// </summary>
    private static int Price(string name) => EconomyRules.Default.OfferOf(Id(name))!.Price;

    /// <summary>Sends a purchase and returns the verdict with the buyer's record and values sent after it, if any.</summary>
    private static (int Verdict, PlayerInfo? Info, PlayerStats? Stats) Buy(RawClient c, int buyer, string item, short slot) =>
        Buy(c, buyer, Id(item), slot);

    /// <summary>
    /// Takes the item as a bare id so that ids outside the catalogue can be sent too. Exactly one
    /// DealResult must come back, or Single throws.
    /// </summary>
    private static (int Verdict, PlayerInfo? Info, PlayerStats? Stats) Buy(RawClient c, int buyer, int item, short slot)
    {
        c.Send(ClientHead.BuyRequest, new BuyRequest(buyer, item, slot).ToPayload());
        var got = c.Sync();
        Assert.True(DealResult.TryRead(got.Single(f => f.Head == ServerHead.DealResult).Payload, out var verdict));
        PlayerInfo? info = null;
        PlayerStats? stats = null;
        // If several records or value frames arrive, the last one wins. Null means that none was
        // sent, which is how the refusal tests see that nothing changed.
        foreach (var (head, payload) in got)
        {
            if (head == ServerHead.PlayerInfo && PlayerInfo.TryRead(payload, out var i)) info = i;
            if (head == ServerHead.PlayerStats && PlayerStats.TryRead(payload, out var s)) stats = s;
        }
        return (verdict.Result, info, stats);
    }

    [Fact]
    public void The_store_lists_its_offers_with_prices_and_type_codes()
    {
        var (c, _) = world.Enter("店客", 10, 10);
        c.Send(ClientHead.StoreQuery, new StoreQuery().ToPayload());
        Assert.True(StoreList.TryRead(c.ReceiveHead(ServerHead.StoreList), out var list));
        Assert.Equal(EconomyRules.Default.Offers.Count, list.Entries.Count);
        Assert.Contains(new StoreEntry(Id("手枪"), Price("手枪"), ItemTypes.Pistol), list.Entries);
        Assert.Contains(new StoreEntry(Id("木材"), Price("木材"), ItemTypes.Material), list.Entries);
        // Item ids double as indexes into the catalogue's list, so each entry's type can be
        // checked against its own item.
        Assert.All(list.Entries, e => Assert.Equal(Items.Items[e.ItemId].Type, e.Type));
    }

    [Fact]
    public void Weapons_go_to_the_slot_asked_for_and_ammunition_to_its_calibre_each_paid_for()
    {
        var (c, id) = world.Enter("买家", 10, 10);
        var pistol = Buy(c, id, "手枪", 2);
        Assert.Equal(StoreSystem.Done, pistol.Verdict);
        // The pistol goes to slot 2, so slot 1 must still hold -1, the mark of an empty slot. The
        // money is what is left of the starting 500.
        Assert.Equal((-1, Id("手枪"), 500 - Price("手枪")), (pistol.Info!.Value.Weapon1, pistol.Info.Value.Weapon2, pistol.Info.Value.Money));
        var bat = Buy(c, id, "棒球棍", 0);
        Assert.Equal((Id("棒球棍"), 500 - Price("手枪") - Price("棒球棍")), (bat.Info!.Value.Weapon0, bat.Info.Value.Money));
        // The slot sent with ammunition is not where it ends up: the light ammunition count rises
        // from nothing to one pack's amount.
        var ammo = Buy(c, id, "轻型弹药", 1);
        Assert.Equal(Items.Items[Id("轻型弹药")].Amount, ammo.Stats!.Value.LightAmmo);
        Assert.Equal(500 - Price("手枪") - Price("棒球棍") - Price("轻型弹药"), ammo.Info!.Value.Money);
    }

    [Fact]
    public void A_purchase_with_too_little_money_is_refused_and_changes_nothing()
    {
        var (c, id) = world.Enter("穷人", 10, 10);
        // Guards the premise: if the price fell to 500 or below, the purchase would succeed and
        // the test would no longer be about a poor buyer.
        Assert.True(Price("榴弹发射器") > 500);
        var refused = Buy(c, id, "榴弹发射器", 1);
        Assert.Equal((StoreSystem.TooPoor, (PlayerInfo?)null, (PlayerStats?)null), refused);
        // A refusal sends no record to inspect, so a cheap purchase is made to obtain one. It must
        // show both firearm slots empty and only the water paid for.
        var after = Buy(c, id, "瓶装水", 1);
        Assert.Equal((-1, -1, 500 - Price("瓶装水")), (after.Info!.Value.Weapon1, after.Info.Value.Weapon2, after.Info.Value.Money));
    }

    /// <summary>
    /// The first value is the case's label, and "another buyer" also steers the test. Ids run from
    /// 0 to Count - 1, so Count is the first one past the end.
    /// </summary>
    public static TheoryData<string, int, short> Refusals => new()
    {
        { "another buyer", Id("手枪"), 1 },
        { "not on offer (medicine is found, not sold)", Id("医疗包"), 1 },
        { "no such item", -1, 1 },
        { "past the catalogue", Items.Count, 1 },
        { "a firearm in the melee slot", Id("手枪"), 0 },
        { "a firearm in slot 3", Id("手枪"), 3 },
        { "a melee weapon in a firearm slot", Id("棒球棍"), 1 },
        { "materials into the melee slot", Id("木材"), 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_wrong_purchase_is_answered_as_an_error_and_changes_nothing(string why, int item, short slot)
    {
        var (c, id) = world.Enter("错买", 10, 10);
        // For the "another buyer" case the message names an id one above the sender's own; the
        // other cases send the true id.
        var refused = Buy(c, why == "another buyer" ? id + 1 : id, item, slot);
        Assert.Equal((StoreSystem.Error, (PlayerInfo?)null), (refused.Verdict, refused.Info));
        // A valid purchase afterwards brings the record: with the full 500 less this one price,
        // the refused purchase cost nothing.
        Assert.Equal(500 - Price("罐头"), Buy(c, id, "罐头", 1).Info!.Value.Money);
    }

    /// <summary>
    /// The lowest id is taken so that the choice does not depend on the order in which the boxes
    /// are listed.
    /// </summary>
    private LootBox SomeBox() => world.Server.LootBoxes.Boxes.OrderBy(b => b.Id).First();

    /// <summary>
    /// The list is emptied and refilled in place on the loop, which works with the same boxes.
    /// Waiting for it to finish means that messages sent afterwards meet the new contents.
    /// </summary>
    private void Stock(LootBox box, params int[] items) => world.Server.InvokeOnLoop(() =>
    {
        box.Contents.Clear();
        box.Contents.AddRange(items);
    }).Wait();

    /// <summary>
    /// The player must be at the box: a query from too far away gets no LootBoxItems, so there
    /// would be nothing here to receive. The items keep the box's order, which the callers compare.
    /// </summary>
    private static List<int> Query(RawClient c, int id, LootBox box)
    {
        c.Send(ClientHead.LootBoxQuery, new LootBoxQuery(id, box.Id).ToPayload());
        Assert.True(LootBoxItems.TryRead(c.ReceiveHead(ServerHead.LootBoxItems), out var items));
        return [.. items.ItemIds];
    }

    [Fact]
    public void Boxes_stand_on_their_tiles_and_are_denser_and_richer_in_the_interior()
    {
        var map = new WorldMap(16, 64, 20261223);
        var field = new LootBoxField(map, EconomyRules.Default.Loot, 20261223);
        short tile = TileCatalogue.Default.IndexOf(LootBoxField.TileName);
        Assert.All(field.Boxes, b => Assert.Equal(tile, map[b.X, b.Z]));
        Assert.All(field.Boxes, b => Assert.Equal(LootBoxIds.Of(b.X, b.Z), b.Id));
        // Boxes per square of 20 by 20 tiles, each square counted for the band its centre lies in.
        // Dividing by the squares makes bands of different area comparable: 30 boxes over 60
        // squares give 0.5.
        double Density(RiskBand r)
        {
            int cells = 0;
            for (int z = 0; z < map.Size; z += 20)
                for (int x = 0; x < map.Size; x += 20)
                    if (RiskBands.Of(x + 10, z + 10, map.Size, 100f) == r) cells++;
            return field.Boxes.Count(b => b.Band == r) / (double)cells;
        }
        Assert.True(Density(RiskBand.Low) < Density(RiskBand.Medium) && Density(RiskBand.Medium) < Density(RiskBand.High),
            $"{Density(RiskBand.Low)} {Density(RiskBand.Medium)} {Density(RiskBand.High)}");
        Assert.DoesNotContain(field.Boxes, b => b.Band == RiskBand.Low && b.Contents.Contains(Items.IdOf("榴弹发射器")));
        // The same map and seed must give the same boxes in the same order; their contents are not
        // compared.
        var again = new LootBoxField(new WorldMap(16, 64, 20261223), EconomyRules.Default.Loot, 20261223);
        Assert.Equal(field.Boxes.Select(b => b.Id), again.Boxes.Select(b => b.Id));
    }

    [Fact]
    public void A_player_at_a_box_takes_an_item_into_its_place_and_everyone_there_hears_of_the_change()
    {
        var box = SomeBox();
        Stock(box, Id("手枪"), Id("木材"), Id("中型弹药"));
        // The two players stand on different sides of the box, one tile away each, so both count
        // as being there.
        var (a, idA) = world.Enter("拾荒甲", box.X + 1, box.Z);
        var (b, idB) = world.Enter("拾荒乙", box.X, box.Z - 1);
        Assert.Equal([Id("手枪"), Id("木材"), Id("中型弹药")], Query(a, idA, box));

        a.Send(ClientHead.LootBoxTake, new LootBoxTake(idA, box.Id, Id("手枪"), 1).ToPayload());
        Assert.True(PlayerInfo.TryRead(a.ReceiveHead(ServerHead.PlayerInfo), out var info));
        Assert.Equal(Id("手枪"), info.Weapon1);
        // The taker is told of the change as well as the other player.
        a.ReceiveHead(ServerHead.LootBoxChanged);
        b.ReceiveHead(ServerHead.LootBoxChanged);
        Assert.Equal([Id("木材"), Id("中型弹药")], Query(b, idB, box));

        // Ammunition needs no weapon slot, so -1 is sent; it goes to the count for its calibre.
        b.Send(ClientHead.LootBoxTake, new LootBoxTake(idB, box.Id, Id("中型弹药"), -1).ToPayload());
        Assert.True(PlayerStats.TryRead(b.ReceiveHead(ServerHead.PlayerStats), out var stats));
        Assert.Equal(Items.Items[Id("中型弹药")].Amount, stats.MediumAmmo);
        Assert.Equal([Id("木材")], Query(a, idA, box));
    }

    public static TheoryData<string, short, string?> Swaps => new()
    {
        // taken, into slot, what the slot held (null: nothing)
        { "砍刀", 0, "棒球棍" },
        { "猎枪", 1, "手枪" },
        { "霰弹枪", 2, "猎枪" },
        { "手枪", 1, null },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void A_weapon_taken_into_a_taken_slot_puts_the_old_one_back_in_the_box(string taken, short slot, string? held)
    {
        var box = SomeBox();
        Stock(box, Id(taken), Id("罐头"));
        var (c, id) = world.Enter("换枪", box.X + 1, box.Z);
        // The slot is filled directly on the loop, without buying, so money plays no part. A null
        // name becomes -1, an empty slot.
        world.OnLoop(() =>
        {
            var p = world.Server.World.InGame[id].Progress;
            int old = held == null ? -1 : Id(held);
            if (slot == 0) p.Weapon0 = old;
            else if (slot == 1) p.Weapon1 = old;
            else p.Weapon2 = old;
        });
        c.Send(ClientHead.LootBoxTake, new LootBoxTake(id, box.Id, Id(taken), slot).ToPayload());
        Assert.True(PlayerInfo.TryRead(c.ReceiveHead(ServerHead.PlayerInfo), out var info));
        Assert.Equal(Id(taken), slot switch { 0 => info.Weapon0, 1 => info.Weapon1, _ => info.Weapon2 });
        c.ReceiveHead(ServerHead.LootBoxChanged);
        // The old weapon goes to the end of the box. Taking the 猎枪 into a slot holding the 手枪
        // turns [猎枪, 罐头] into [罐头, 手枪]; with an empty slot only the 罐头 is left.
        List<int> left = held == null ? [Id("罐头")] : [Id("罐头"), Id(held)];
        Assert.Equal(left, Query(c, id, box));
    }

    [Fact]
    public void Swapping_back_and_forth_neither_makes_nor_loses_a_weapon()
    {
        var box = SomeBox();
        Stock(box, Id("砍刀"));
        var (c, id) = world.Enter("来回换", box.X, box.Z + 1);
        world.OnLoop(() => world.Server.World.InGame[id].Progress.Weapon0 = Id("棒球棍"));
        // Each round exchanges the weapon in hand for the one in the box, so an even number of
        // rounds ends where it began. Single fails at once if the box ever holds none or two.
        for (int i = 0; i < 4; i++)
        {
            int inBox = Query(c, id, box).Single();
            c.Send(ClientHead.LootBoxTake, new LootBoxTake(id, box.Id, inBox, 0).ToPayload());
            // Waits for the exchange to be done, so that the next round's query sees the weapon
            // just put back.
            c.ReceiveHead(ServerHead.LootBoxChanged);
        }
        Assert.Equal([Id("砍刀")], Query(c, id, box));
        Assert.Equal(Id("棒球棍"), world.OnLoop(() => world.Server.World.InGame[id].Progress.Weapon0));
    }

    [Fact]
    public void Two_players_taking_the_last_item_at_once_leave_one_with_it()
    {
        var box = SomeBox();
        Stock(box, Id("重型弹药"));
        var (a, idA) = world.Enter("抢甲", box.X + 1, box.Z);
        var (b, idB) = world.Enter("抢乙", box.X - 1, box.Z);
        // Both requests go out before any reply is read, so the test does not settle which of them
        // is handled first.
        a.Send(ClientHead.LootBoxTake, new LootBoxTake(idA, box.Id, Id("重型弹药"), -1).ToPayload());
        b.Send(ClientHead.LootBoxTake, new LootBoxTake(idB, box.Id, Id("重型弹药"), -1).ToPayload());
        // The highest heavy ammunition count among the frames received: 0 if no values were sent,
        // which is the loser's case, and -1 if a frame could not be read.
        int Heavy(RawClient c) => c.Sync().Where(f => f.Head == ServerHead.PlayerStats)
            .Select(f => PlayerStats.TryRead(f.Payload, out var s) ? s.HeavyAmmo : -1).DefaultIfEmpty(0).Max();
        int gotA = Heavy(a), gotB = Heavy(b);
        // Together they hold one pack, and the next check rules out a split. Had both takes
        // succeeded, the sum would be two packs.
        Assert.Equal(Items.Items[Id("重型弹药")].Amount, gotA + gotB);
        Assert.True(gotA == 0 || gotB == 0);
        Assert.Empty(Query(a, idA, box));
    }

    [Fact]
    public void Taking_from_a_box_the_player_is_not_at_or_what_it_does_not_hold_is_refused()
    {
        var box = SomeBox();
        Stock(box, Id("罐头"), Id("猎枪"));
        var (far, idFar) = world.Enter("远处", box.X + 10, box.Z);
        far.Send(ClientHead.LootBoxTake, new LootBoxTake(idFar, box.Id, Id("罐头"), -1).ToPayload());
        far.Send(ClientHead.LootBoxQuery, new LootBoxQuery(idFar, box.Id).ToPayload());
        // Silence is the expected outcome, even for the query, so the frames are gathered with
        // Sync; waiting for a reply by its head would find none.
        Assert.DoesNotContain(far.Sync(), f => f.Head is ServerHead.PlayerStats or ServerHead.LootBoxChanged or ServerHead.LootBoxItems);

        var (near, idNear) = world.Enter("近处", box.X, box.Z + 2);
        near.Send(ClientHead.LootBoxTake, new LootBoxTake(idNear, box.Id, Id("医疗包"), -1).ToPayload()); // not in the box
        near.Send(ClientHead.LootBoxTake, new LootBoxTake(idNear, box.Id, Id("猎枪"), 0).ToPayload()); // a rifle in the melee slot
        near.Send(ClientHead.LootBoxTake, new LootBoxTake(idFar, box.Id, Id("罐头"), -1).ToPayload()); // for another player
        Assert.DoesNotContain(near.Sync(), f => f.Head is ServerHead.PlayerStats or ServerHead.LootBoxChanged);
        // That this query is answered shows the player is near enough, so the takes above failed
        // for what they asked and not for distance.
        Assert.Equal([Id("罐头"), Id("猎枪")], Query(near, idNear, box));
    }

    [Fact]
    public void A_box_taken_from_fills_again_after_its_restock_time()
    {
        var box = SomeBox();
        Stock(box, Id("绷带"));
        var (c, id) = world.Enter("等待", box.X + 1, box.Z + 1);
        c.Send(ClientHead.LootBoxTake, new LootBoxTake(id, box.Id, Id("绷带"), -1).ToPayload());
        c.ReceiveHead(ServerHead.LootBoxChanged);
        // Seconds times ticks per second, with any fraction cut off. If it came to 1200, the box
        // would be checked as empty after 1198 ticks and as filled after 1202, so neither check
        // hangs on the exact tick.
        int restockTicks = (int)(EconomyRules.Default.Loot.RestockSeconds * new ServerSettings().TickRate);
        world.Server.RunTicks(restockTicks - 2);
        Assert.Empty(Query(c, id, box));
        world.Server.RunTicks(4);
        c.ReceiveHead(ServerHead.LootBoxChanged);
        // The new contents are not known beforehand, so it is only checked that there are some.
        Assert.NotEmpty(Query(c, id, box));
    }

    [Fact]
    public void Leaving_a_box_is_answered_with_its_close()
    {
        var box = SomeBox();
        // The player stands five tiles off and has not looked into the box; the close is answered
        // all the same.
        var (c, _) = world.Enter("离开", box.X + 5, box.Z);
        c.Send(ClientHead.LootBoxClose, new LootBoxClose(box.Id).ToPayload());
        c.ReceiveHead(ServerHead.LootBoxClosed);
    }

    [Fact]
    public async Task Everything_bought_and_found_survives_a_restart()
    {
        string dir = Directory.CreateTempSubdirectory("holdout-trade-").FullName;
        // Both worlds get these settings, so the second opens the database file that the first one
        // wrote.
        var settings = new ServerSettings { DatabasePath = Path.Combine(dir, "trade.db") };
        try
        {
            // The inner block disposes the first world before the second opens, which makes this a
            // restart and not two servers on one file.
            await using (var first = new ManualWorld(settings))
            {
                var box = first.Server.LootBoxes.Boxes.OrderBy(b => b.Id).First();
                // The two items are added to what the box already holds. That does no harm, since
                // a take names its item by id and not by position.
                await first.Server.InvokeOnLoop(() => box.Contents.AddRange([Id("医疗包"), Id("石料")]));
                var (c, id) = first.Enter("存档", box.X + 1, box.Z);
                Assert.Equal(StoreSystem.Done, Buy(c, id, "手枪", 1).Verdict);
                Assert.Equal(StoreSystem.Done, Buy(c, id, "木材", 1).Verdict);
                Assert.Equal(StoreSystem.Done, Buy(c, id, "中型弹药", 1).Verdict);
                c.Send(ClientHead.LootBoxTake, new LootBoxTake(id, box.Id, Id("医疗包"), -1).ToPayload());
                c.Send(ClientHead.LootBoxTake, new LootBoxTake(id, box.Id, Id("石料"), -1).ToPayload());
                // The two takes were sent without waiting for replies; this makes sure they are
                // handled before the world shuts down.
                c.Sync();
            }
            await using var second = new ManualWorld(settings);
            var user = second.Server.Database.SignIn("存档", "secret-password", TimeSpan.FromDays(1)).User!;
            // Reads the stored player straight from the database, with no client entering. A
            // player missing from it would be created afresh, so the comparisons below are what
            // prove that the old one was kept.
            var p = second.Server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, 0, 0);
            Assert.Equal(500 - Price("手枪") - Price("木材") - Price("中型弹药"), p.Money);
            Assert.Equal((Id("手枪"), Items.Items[Id("中型弹药")].Amount), (p.Weapon1, p.MediumAmmo));
            Assert.Equal(Items.Items[Id("木材")].Amount, p.Stock[Id("木材")]);
            // Medicine is kept as one piece per take, while wood and stone add the catalogue's
            // amount.
            Assert.Equal(1, p.Stock[Id("医疗包")]);
            Assert.Equal(Items.Items[Id("石料")].Amount, p.Stock[Id("石料")]);
        }
        finally
        {
            // The second world is disposed on leaving the try block, before this runs, so it is
            // finished with the database when the folder goes.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Tile_edits_neither_remove_a_box_nor_make_one()
    {
        await using var edits = new ManualWorld(new ServerSettings { AllowTileEdits = true });
        var box = edits.Server.LootBoxes.Boxes.OrderBy(b => b.Id).First();
        var (c, id) = edits.Enter("改地", box.X + 1, box.Z);
        c.Send(ClientHead.ChunkRequest, new ChunkRequest(box.X, box.Z, id).ToPayload());
        c.ReceiveHead(ServerHead.ChunkData);
        short boxTile = TileCatalogue.Default.IndexOf(LootBoxField.TileName);
        // Integer division rounds down to the corner of the box's 16 by 16 block: a box at x = 37
        // gives 32. The next line walks the block's 256 tiles row by row, so i = 35 is the tile 3
        // across and 2 down, and takes the first that is no box.
        int x0 = box.X / 16 * 16, z0 = box.Z / 16 * 16;
        var free = Enumerable.Range(0, 256).Select(i => (X: x0 + i % 16, Z: z0 + i / 16)).First(p => edits.Server.Map[p.X, p.Z] != boxTile);
        // Three edits in turn: overwrite the box's tile, place a box tile on free ground, and make
        // an ordinary change to that same free tile.
        c.Send(ClientHead.TileEdit, new TileEdit(box.X, box.Z, 0).ToPayload());
        c.Send(ClientHead.TileEdit, new TileEdit(free.X, free.Z, boxTile).ToPayload());
        c.Send(ClientHead.TileEdit, new TileEdit(free.X, free.Z, 2).ToPayload());
        var changed = c.Sync().Where(f => f.Head == ServerHead.TileChanged).Select(f => TileChanged.TryRead(f.Payload, out var t) ? t : default).ToList();
        // Only the ordinary edit is announced. Its success shows that editing is switched on and
        // reaches this spot, so the silence about the first two means they were refused.
        Assert.Equal([new TileChanged(free.X, free.Z, 2)], changed);
        Assert.Equal(boxTile, edits.Server.Map[box.X, box.Z]);
    }
}
