/*
 * Checks the stock a client is told against the stock the server holds. A test fills
 * Progress.Stock in the database or on the world's loop, sends requests as a client, and lets Sync
 * hand over the frames received. LastStock picks the newest stock message from them, and Listed
 * puts the server's own dictionary into the same form for comparing. A Sync before the change
 * under test matters, as it takes away the stock messages of entering.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Server.Tests;

/// <summary>The player's stock as its client is told it: whole, on entering and after every change, and never for other players.</summary>
public sealed class StockMessageTests : IAsyncDisposable
{
    private static readonly ItemCatalogue Items = ItemCatalogue.Default;
    /// <summary>
    /// Static fields are set in the order they are written, so this line must stay below Items.
    /// </summary>
    private static readonly int Wood = Items.IdOf("木材"), Nails = Items.IdOf("铁钉"), Cans = Items.IdOf("罐头"), Stone = Items.IdOf("石料");
    private const short Wall = 20;
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's world.
    /// </summary>
    private readonly ManualWorld world = new(new ServerSettings { RiskBandWidth = 16 });

    public async ValueTask DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Copied on the loop: the live dictionary would change under the test, and a "before" could
    /// never differ from an "after".
    /// </summary>
    private Dictionary<int, int> StockOf(int id) => world.OnLoop(() => new Dictionary<int, int>(world.Server.World.InGame[id].Progress.Stock));

    /// <summary>
    /// Leaves out counts of zero and sorts by item id, the form the message must have.
    /// </summary>
    private static List<StockEntry> Listed(IReadOnlyDictionary<int, int> stock) =>
        [.. stock.Where(e => e.Value > 0).OrderBy(e => e.Key).Select(e => new StockEntry(e.Key, e.Value))];

    /// <summary>
    /// Null means no readable stock message was among the frames; with several, the last one
    /// counts.
    /// </summary>
    private static PlayerStock? LastStock(List<(int Head, byte[] Payload)> got)
    {
        PlayerStock? last = null;
        foreach (var (head, payload) in got)
            if (head == ServerHead.PlayerStock && PlayerStock.TryRead(payload, out var stock)) last = stock;
        return last;
    }

    [Fact]
    public void Entering_tells_the_saved_stock_by_item_id_leaving_out_what_is_used_up()
    {
        var user = world.Server.Database.SignIn("老玩家", "secret-password", TimeSpan.FromDays(1)).User!;
        var progress = world.Server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, 10, 10);
        progress.Stock[Nails] = 76;
        progress.Stock[Wood] = 117;
        progress.Stock[Stone] = 10;
        progress.Stock[Cans] = 0;
        world.Server.Database.SavePlayer(progress);
        var c = world.Connect();
        c.Send(ClientHead.LoginRequest, new LoginRequest(user.ObjectId, user.SessionToken).ToPayload());
        Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var login));
        c.Send(ClientHead.EnterGame, new EnterGame(login.Id).ToPayload());
        Assert.True(PlayerStock.TryRead(c.ReceiveHead(ServerHead.PlayerStock), out var told));
        // The order is by item id, not the order in which the counts were set above.
        Assert.Equal([new StockEntry(Wood, 117), new StockEntry(Stone, 10), new StockEntry(Nails, 76)], told.Entries);
    }

    public static TheoryData<string> Changes => ["bought", "taken from a box", "built with", "spent on upkeep", "eaten"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_of_the_stock_is_told_whole_to_its_player_alone(string change)
    {
        world.Flatten();
        var (c, id) = world.Enter("囤货", 64, 62);
        var (other, _) = world.Enter("旁人", 66, 62);
        world.OnLoop(() =>
        {
            var p = world.Server.World.InGame[id].Progress;
            (p.Stock[Wood], p.Stock[Nails], p.Stock[Cans]) = (40, 10, 2);
        });
        // Empties both clients' queues, so that a stock message read later can only come from the
        // change.
        c.Sync();
        other.Sync();
        var before = StockOf(id);
        // Stays 40 for food, which costs no wood.
        int woodAfter = 40;
        switch (change)
        {
            case "bought":
                c.Send(ClientHead.BuyRequest, new BuyRequest(id, Wood, 1).ToPayload());
                // A purchase of 1 adds the item's Amount, not a single piece.
                woodAfter = 40 + Items.At(Wood)!.Amount;
                break;
            case "taken from a box":
                var box = world.Server.LootBoxes.Boxes.OrderBy(b => b.Id).First();
                world.OnLoop(() => box.Contents.Add(Wood));
                world.Put(id, box.X + 1, box.Z);
                c.Sync();
                c.Send(ClientHead.LootBoxTake, new LootBoxTake(id, box.Id, Wood, -1).ToPayload());
                woodAfter = 40 + Items.At(Wood)!.Amount;
                break;
            case "built with":
                c.Send(ClientHead.BuildRequest, new BuildRequest(id, 64, 64, Wall).ToPayload());
                // Single throws if a wall ever costs more than one material, as this sum counts
                // wood alone.
                woodAfter = 40 - BuildingCatalogue.Default.OfTile(Wall)!.Cost.Single().Count;
                break;
            case "spent on upkeep":
                c.Send(ClientHead.BuildRequest, new BuildRequest(id, 64, 64, Wall).ToPayload());
                // Takes away the stock message of building, so that the one checked below is the
                // upkeep's.
                c.Sync();
                c.Send(ClientHead.AddMaterialRequest, new AddMaterialRequest(id, 64, 64, 3).ToPayload());
                woodAfter = 40 - BuildingCatalogue.Default.OfTile(Wall)!.Cost.Single().Count - 3;
                break;
            case "eaten":
                // No request is sent here: with hunger low, one tick makes the server change the
                // stock itself.
                world.OnLoop(() => world.Server.World.InGame[id].Progress.Hunger = 10);
                world.Server.RunTicks(1);
                break;
        }
        var told = LastStock(c.Sync());
        var after = StockOf(id);
        // Proves that the case changed something, which the wood count cannot show for food.
        Assert.NotEqual(Listed(before), Listed(after));
        Assert.NotNull(told);
        Assert.Equal(Listed(after), told.Entries);
        Assert.Equal(woodAfter, after[Wood]);
        Assert.Null(LastStock(other.Sync()));
    }

    [Fact]
    public void A_purchase_that_leaves_the_stock_as_it_was_tells_nothing_of_it()
    {
        var (c, id) = world.Enter("买枪不买料", 10, 10);
        c.Send(ClientHead.BuyRequest, new BuyRequest(id, Items.IdOf("手枪"), 1).ToPayload());
        c.Send(ClientHead.BuyRequest, new BuyRequest(id, Items.IdOf("轻型弹药"), 1).ToPayload());
        var got = c.Sync();
        // Both answers must have arrived, or the missing stock message would prove nothing.
        Assert.Equal(2, got.Count(f => f.Head == ServerHead.DealResult));
        Assert.Null(LastStock(got));
    }
}
