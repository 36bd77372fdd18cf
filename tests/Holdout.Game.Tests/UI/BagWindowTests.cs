/*
 * Follows the player's stock from the server message to the numbers in the bag window. PlayerStock
 * fills the stock on the local record, round counts sit in ammunition fields of that same record,
 * and the window draws both as one cell per item. The first tests check the record alone; the
 * later ones open the window by key or button, run frames and read the cells.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.World;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Trade.TradeScene;

namespace Holdout.Game.Tests.UI;

/// <summary>The stock the server tells, kept on the local record, and the bag window that shows it with the rounds.</summary>
public sealed class BagWindowTests : IDisposable
{
    private static readonly ItemCatalogue Items = ItemCatalogue.Default;
    /// <summary>
    /// Static fields are set in the order they are written, so Items has to stay above these
    /// lookups.
    /// </summary>
    private static readonly int Wood = Items.IdOf("木材"), Stone = Items.IdOf("石料"), Nails = Items.IdOf("铁钉"),
        Cans = Items.IdOf("罐头"), Medkits = Items.IdOf("医疗包"), LightRounds = Items.IdOf("轻型弹药"), HeavyRounds = Items.IdOf("重型弹药");

    private readonly PlayScene play = new(localId: 4);

    public void Dispose() => play.Dispose();

    private Node Window => play.Host.Find("UI")!.Child(BagWindowBuilder.WindowName)!;

    private string CountOf(int item) => Cell(item).Child(BagWindowBuilder.CountName)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Cells are named by item id. Rows without an item container add nothing to the search, and
    /// Single throws if an item has no cell or more than one.
    /// </summary>
    private Node Cell(int item) =>
        Window.FindChild("窗口/内容区")!.Children.SelectMany(row => row.Child("物品")?.Children ?? []).Single(c => c.Name == item.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void The_stock_message_replaces_the_local_players_stock_whole()
    {
        play.Receive(new PlayerStock([new StockEntry(Wood, 117), new StockEntry(Stone, 10), new StockEntry(Nails, 76)]));
        Assert.Equal((117, 10, 76), (play.Me.Stock.Of(Wood), play.Me.Stock.Of(Stone), play.Me.Stock.Of(Nails)));
        int revision = play.Me.Stock.Revision;

        // Stone and nails are missing from this second message, so they drop to 0 instead of
        // keeping 10 and 76. Entries of 0 and -5 both read as 0.
        play.Receive(new PlayerStock([new StockEntry(Wood, 113), new StockEntry(Cans, 0), new StockEntry(Medkits, -5)]));
        Assert.Equal((113, 0, 0, 0, 0), (play.Me.Stock.Of(Wood), play.Me.Stock.Of(Stone), play.Me.Stock.Of(Nails), play.Me.Stock.Of(Cans), play.Me.Stock.Of(Medkits)));
        // The revision rises once per message, not once per entry, though this one carried three.
        Assert.Equal(revision + 1, play.Me.Stock.Revision);
    }

    [Fact]
    public void A_stock_with_no_local_player_or_cut_short_changes_nothing_and_breaks_nothing()
    {
        var payload = new PlayerStock([new StockEntry(Wood, 5)]).ToPayload();
        // With its last byte left off, the message must be dropped whole, not applied in part.
        play.Online.ParseCommand(ServerHead.PlayerStock, payload, payload.Length - 1);
        Assert.Equal(0, play.Me.Stock.Of(Wood));
        // With the local player out of the roster the message has no record to fill; the frame
        // afterwards shows that the scene still runs. play.Me still gives the old record to check.
        play.Roster.PlayerList.Remove(play.Me.ID);
        play.Receive(new PlayerStock([new StockEntry(Wood, 5)]));
        play.Frame();
        Assert.Equal(0, play.Me.Stock.Of(Wood));
    }

    [Fact]
    public void The_bag_opens_and_closes_with_its_key_and_its_hud_button()
    {
        Assert.False(Window.ActiveSelf);
        // A key tap takes effect in the next frame, whereas pressing a button node acts at once,
        // which is why the button steps below run no frames.
        play.Host.Input.TapKey(Key.I);
        play.Frame();
        Assert.True(Window.ActiveInHierarchy);
        play.Host.Input.TapKey(Key.I);
        play.Frame();
        Assert.False(Window.ActiveSelf);
        Press(play.Host.Find("UI/HUD/" + BagWindowBuilder.ButtonName)!);
        Assert.True(Window.ActiveSelf);
        Press(Window.FindChild("窗口/标题栏/关闭")!);
        Assert.False(Window.ActiveSelf);
    }

    [Fact]
    public void The_bag_shows_every_round_material_food_and_medicine_with_what_is_held_and_follows_each_change()
    {
        play.Me.LightAmmo = 30;
        play.Receive(new PlayerStock([new StockEntry(Wood, 117), new StockEntry(Nails, 76), new StockEntry(Cans, 2)]));
        Press(play.Host.Find("UI/HUD/" + BagWindowBuilder.ButtonName)!);
        play.Frame();
        var kinds = new[] { ItemTypes.Ammunition, ItemTypes.Material, ItemTypes.Food, ItemTypes.Medicine };
        // Goes through the catalogue itself, so a newly added item of these four types must get a
        // cell or the test fails.
        foreach (var kind in Items.Items.Where(i => kinds.Contains(i.Type)))
            Assert.Equal(kind.Name, Cell(kind.Id).Child("名称")!.GetComponent<Text>()!.Content);
        Assert.Equal(("30", "0", "117", "0", "76", "2", "0"), (CountOf(LightRounds), CountOf(HeavyRounds), CountOf(Wood), CountOf(Stone), CountOf(Nails), CountOf(Cans), CountOf(Medkits)));
        // The colour of a count above zero is kept as a reference: stone, at 0, must differ from
        // it now and match it once 10 are held.
        var held = Cell(Wood).Child(BagWindowBuilder.CountName)!.GetComponent<Text>()!.Color;
        Assert.NotEqual(held, Cell(Stone).Child(BagWindowBuilder.CountName)!.GetComponent<Text>()!.Color);

        // The first number reaches the light rounds (29) and the third the heavy ones (10). The
        // cans are left out of the next stock message, so their cell falls from 2 to 0.
        play.Receive(new PlayerStats(29, 0, 10, 100, 0, 0, 0, 0, 0, 0, 100, 100, 1, 0, 0));
        play.Receive(new PlayerStock([new StockEntry(Wood, 113), new StockEntry(Stone, 10), new StockEntry(Nails, 76)]));
        play.Frame();
        Assert.Equal(("29", "10", "113", "10", "0"), (CountOf(LightRounds), CountOf(HeavyRounds), CountOf(Wood), CountOf(Stone), CountOf(Cans)));
        Assert.Equal(held, Cell(Stone).Child(BagWindowBuilder.CountName)!.GetComponent<Text>()!.Color);
    }

    [Fact]
    public void Steady_frames_with_the_bag_open_allocate_nothing()
    {
        // The chunks around the player are there, so streaming asks for nothing more.
        WorldGenerator.blockLength = 16;
        WorldGenerator.blockNum = 16;
        play.Frame();
        // Delivers the four chunks from (0, 0) to (1, 1); the 70 frames of 0.02 s then give the
        // world 1.4 s to finish, which is asserted before anything is measured.
        for (int cz = 0; cz <= 1; cz++)
            for (int cx = 0; cx <= 1; cx++) play.Deliver(cx, cz);
        play.Frame(70, 0.02f);
        Assert.True(WorldGenerator.finish);
        // Counts past the runtime's cache of small numbers' texts, so a text made every frame would show.
        play.Receive(new PlayerStock([new StockEntry(Wood, 1170), new StockEntry(Nails, 760)]));
        play.Me.MediumAmmo = 600;
        Press(play.Host.Find("UI/HUD/" + BagWindowBuilder.ButtonName)!);
        // Lets the window build its texts for the new counts first, so that one-time work stays
        // out of the measurement.
        play.Frame(3);
        long allocated = Allocations.Least(() =>
        {
            // Two seconds of play at 60 frames a second, with no count changing.
            for (int i = 0; i < 120; i++) play.Host.Tick(1f / 60f);
        });
        Assert.Equal(0, allocated);
        // Confirms that the large counts really were on show, since a bag that drew nothing would
        // also allocate nothing.
        Assert.Equal(("600", "1170"), (CountOf(Items.IdOf("中型弹药")), CountOf(Wood)));
    }
}
