/*
 * Checks the client side of loot boxes by running a whole play scene: the tests move the player or
 * set the current box, deliver server messages, press buttons and compare what the client sent.
 * LootBoxSystem turns the current box coordinates into an id, and that id goes into the query,
 * take and close messages. Reading the sent messages also empties the queue, so a test drains it
 * just before the step it measures. xUnit builds a new instance for each test case, so each one
 * starts from a fresh scene.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.World;
using Holdout.Game.Trade;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Trade.TradeScene;

namespace Holdout.Game.Tests.Trade;

public sealed class LootBoxTests : IDisposable
{
    private static readonly ItemCatalogue Items = ItemCatalogue.Default;
    private readonly PlayScene play = new(x: 21.2f, z: 30.4f, localId: 9);

    public void Dispose() => play.Dispose();

    private LootBoxSystem Boxes => play.Boxes();

    private Node List => Boxes.LootBoxWindow!.FindChild(LootBoxSystem.ListPath)!;

    private Node MyFigure => play.Host.Find("玩家列表")!.Children.Single(c => c.Tag == "MyPlayer");

    /// <summary>A loot box tile, as a chunk would place it, at a whole-metre point.</summary>
    private Node PlaceBox(int x, int z)
    {
        // The template is found by the tile's catalogue index, and the node name puts z before x,
        // so a box at x 20, z 30 is named "30-20".
        var template = TileTemplates.Build(TileCatalogue.Default).blocks[TileCatalogue.Default.IndexOf("战利品箱")]!;
        return play.Host.Instantiate(template, new Vector3(x, 0, z), Quaternion.Identity, play.Blocks, $"{z}-{x}");
    }

    /// <summary>
    /// Moves both the drawn figure and the player record so that they agree, then runs three frames
    /// for the box system to notice.
    /// </summary>
    private void WalkTo(float x, float z)
    {
        MyFigure.Position = new Vector3(x, 1, z);
        play.Me.PosX = x;
        play.Me.PosZ = z;
        play.Frame(3);
    }

    [Theory]
    [InlineData(12, 30, 12000030)]
    [InlineData(2148, 0, -2146967296)]
    public void The_box_id_is_x_times_a_million_plus_z_wrapped_in_32_bits(int x, int z, int id)
    {
        Boxes.CurBoxX = x;
        Boxes.CurBoxZ = z;
        Assert.Equal(id, Boxes.GetBoxID());
        play.TakeSent();
        Boxes.GetBoxItemsInfo();
        Assert.Equal([new LootBoxQuery(9, id)], play.Sent<LootBoxQuery>());
    }

    [Fact]
    public void Standing_at_a_box_shows_the_open_button_and_stepping_away_hides_it_and_tells_the_server_once()
    {
        // The scene starts the player at (21.2, 30.4), close enough to this box to count as
        // standing at it.
        PlaceBox(20, 30);
        play.Frame(3);
        Assert.True(Boxes.closeBox);
        Assert.True(Boxes.BoxOpenButton!.ActiveInHierarchy);
        Assert.Equal((20, 30), (Boxes.CurBoxX, Boxes.CurBoxZ));
        play.Frame(30);
        Assert.True(Boxes.BoxOpenButton.ActiveInHierarchy);
        play.TakeSent();

        WalkTo(26, 30);
        Assert.False(Boxes.BoxOpenButton.ActiveInHierarchy);
        // WalkTo ran three frames, yet the list must hold exactly one close message. Reading it
        // drains the queue, so the check after ten more frames sees just what those frames sent.
        Assert.Equal([new LootBoxClose(LootBoxIds.Of(20, 30))], play.Sent<LootBoxClose>());
        play.Frame(10);
        Assert.Empty(play.Sent<LootBoxClose>());
        // The coordinates outlast the visit; a later change message relies on them to ask for this
        // box again.
        Assert.Equal((20, 30), (Boxes.CurBoxX, Boxes.CurBoxZ));
    }

    [Fact]
    public void The_open_button_asks_for_the_box_and_the_answer_lists_its_items_in_the_catalogue()
    {
        PlaceBox(20, 30);
        play.Frame(3);
        play.TakeSent();
        Press(Boxes.BoxOpenButton!);
        Assert.Equal([new LootBoxQuery(9, LootBoxIds.Of(20, 30))], play.Sent<LootBoxQuery>());

        // Items.Count is the first id past the end of the catalogue and -1 lies below it. Both are
        // skipped, so four ids give two bars and the pistol ends up at index 1.
        play.Receive(new LootBoxItems([Items.IdOf("罐头"), Items.Count, -1, Items.IdOf("手枪")]));
        Assert.True(Boxes.LootBoxWindow!.ActiveInHierarchy);
        Assert.Equal([Items.IdOf("罐头").ToString(), Items.IdOf("手枪").ToString()], List.Children.Select(c => c.Name));
        var pistol = List.Child(1);
        Assert.Equal("手枪", TextOf(pistol, "名字"));
        var bar = pistol.GetComponent<LootBoxBar>()!;
        Assert.Equal((Items.IdOf("手枪"), ItemTypes.Pistol, LootBoxIds.Of(20, 30)), (bar.ID, bar.Type, bar.BoxID));

        // An empty answer clears the bars but keeps the window up; it takes the closed message to
        // hide it.
        play.Receive(new LootBoxItems([]));
        Assert.Equal(0, List.ChildCount);
        Assert.True(Boxes.LootBoxWindow.ActiveInHierarchy);
        play.Receive(new LootBoxClosed());
        Assert.False(Boxes.LootBoxWindow.ActiveInHierarchy);
    }

    [Fact]
    public void A_negative_count_leaves_the_list_and_the_window_as_they_were()
    {
        play.Receive(new LootBoxItems([2]));
        // The payload is written by hand because a message built from an array cannot carry a
        // negative count. The bar and the window from the earlier list must survive it.
        var payload = new byte[4];
        Wire.PutI32(payload, 0, -1);
        play.Online.ParseCommand(ServerHead.LootBoxItems, payload, payload.Length);
        Assert.Equal(["2"], List.Children.Select(c => c.Name));
        Assert.True(Boxes.LootBoxWindow!.ActiveSelf);
    }

    /// <summary>
    /// Slot values expected in a take: -1 for food, medicine and rounds, 0 for a melee weapon, 1 or
    /// 2 for a gun. A weapon field of -1 means an empty slot, and a gun goes to the first empty
    /// one, so Weapon1 = 3 with Weapon2 = -1 gives 2.
    /// </summary>
    public static TheoryData<string, int, int, int?> Takes => new()
    {
        // item, Weapon1, Weapon2, slot value sent (null: nothing, the choice shows)
        { "罐头", 3, 4, -1 },
        { "医疗包", -1, -1, -1 },
        { "重型弹药", -1, -1, -1 },
        { "棒球棍", 3, 4, 0 },
        { "猎枪", -1, -1, 1 },
        { "猎枪", 3, -1, 2 },
        { "霰弹枪", -1, 4, 1 },
        { "突击步枪", 3, 4, null },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void Pressing_a_bar_takes_the_item_by_its_catalogue_type(string item, int weapon1, int weapon2, int? value)
    {
        play.Me.Weapon1 = weapon1;
        play.Me.Weapon2 = weapon2;
        Boxes.CurBoxX = 20;
        Boxes.CurBoxZ = 30;
        int id = Items.IdOf(item);
        play.Receive(new LootBoxItems([id]));
        play.Frame();
        play.TakeSent();
        Press(List.Child(0));
        var sent = play.Sent<LootBoxTake>();
        if (value is { } v) Assert.Equal([new LootBoxTake(9, LootBoxIds.Of(20, 30), id, v)], sent);
        else Assert.Empty(sent);
        // The choice is a child of the loot window, so its own flag is read. It must be up just in
        // the case where nothing was sent.
        var choice = Boxes.LootBoxWindow!.Child(LootBoxSystem.ChooseWindowName)!;
        Assert.Equal(value == null, choice.ActiveSelf);
        Assert.Single(List.Children); // the list changes only when the server says so
    }

    [Fact]
    public void The_slot_choice_takes_the_waiting_weapon_into_the_chosen_slot()
    {
        play.Me.Weapon1 = 3;
        play.Me.Weapon2 = 4;
        Boxes.CurBoxX = 20;
        Boxes.CurBoxZ = 30;
        int rifle = Items.IdOf("猎枪");
        // The weapon is the second item, so a take that used the first bar's id would fail the
        // last check.
        play.Receive(new LootBoxItems([Items.IdOf("罐头"), rifle]));
        play.Frame();
        Press(List.Child(1));
        play.TakeSent();
        var choice = Boxes.LootBoxWindow!.Child(LootBoxSystem.ChooseWindowName)!;
        // The button texts come from the held ids: 3 reads as 手枪 and 4 as 左轮手枪.
        Assert.Equal(("武器栏 1：手枪", "武器栏 2：左轮手枪"), (TextOf(choice.FindChild("窗口/内容区/装备位置1")!, "Text"), TextOf(choice.FindChild("窗口/内容区/装备位置2")!, "Text")));
        Press(choice.FindChild("窗口/内容区/装备位置2")!);
        Assert.Equal([new LootBoxTake(9, LootBoxIds.Of(20, 30), rifle, 2)], play.Sent<LootBoxTake>());
        Assert.False(choice.ActiveSelf);
    }

    [Fact]
    public void A_melee_weapon_over_the_one_held_is_taken_at_once_since_the_old_one_goes_back_into_the_box()
    {
        play.Me.Weapon0 = Items.IdOf("棒球棍");
        Boxes.CurBoxX = 20;
        Boxes.CurBoxZ = 30;
        int machete = Items.IdOf("砍刀");
        play.Receive(new LootBoxItems([machete]));
        play.Frame();
        play.TakeSent();
        Press(List.Child(0));
        Assert.Equal([new LootBoxTake(9, LootBoxIds.Of(20, 30), machete, 0)], play.Sent<LootBoxTake>());
        // The store asks before replacing a held melee weapon; a take from a box must not open
        // that window.
        Assert.False(play.Host.Find("/商店界面")!.Child(Holdout.Game.Scenes.TradeSceneBuilder.ReplaceWindowName)!.ActiveSelf);
    }

    [Fact]
    public void A_change_after_walking_away_asks_again_for_the_last_box()
    {
        PlaceBox(20, 30);
        play.Frame(3);
        WalkTo(40, 30);
        // Walking away sent a close message, so the queue is drained to leave just what the change
        // message causes.
        play.TakeSent();
        play.Receive(new LootBoxChanged());
        Assert.Equal([new LootBoxQuery(9, LootBoxIds.Of(20, 30))], play.Sent<LootBoxQuery>());
    }
}
