/*
 * Checks the store client from the opening query to the purchase request and the verdict window. A
 * server list becomes bars, and pressing a bar either sends a request, opens the slot choice, asks
 * about replacing a held weapon, or does nothing, depending on the offered type and the weapons
 * held. The tests feed server messages through Offer and Receive, set the player's fields
 * directly, and read what was sent, which also empties the queue. The choice and replace windows
 * hang under the store's root node, not inside the store window.
 */
using Holdout.Game.Tests.World;
using Holdout.Game.Trade;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Trade.TradeScene;

namespace Holdout.Game.Tests.Trade;

public sealed class StoreTests : IDisposable
{
    private static readonly ItemCatalogue Items = ItemCatalogue.Default;
    private readonly PlayScene play = new(localId: 7);

    public void Dispose() => play.Dispose();

    private StoreSystem Store => play.Store();

    private Holdout.Engine.Core.Node List => Store.StoreWindow!.FindChild(StoreSystem.ListPath)!;

    private Holdout.Engine.Core.Node Choice => play.Host.Find("/商店界面")!.Child(StoreSystem.ChooseWindowName)!;

    /// <summary>
    /// Delivers the list and then runs one frame, so bars are read or pressed after the scene has
    /// had a turn. Calling it with no entries delivers an empty list.
    /// </summary>
    private void Offer(params StoreEntry[] entries)
    {
        play.Receive(new StoreList(entries));
        play.Frame();
    }

    [Fact]
    public void Opening_the_store_asks_for_the_offers_and_shows_the_window()
    {
        Assert.False(Store.StoreWindow!.ActiveSelf);
        // Drops whatever the scene sent while starting, so the single query can be put down to the
        // button.
        play.TakeSent();
        Press(play.Host.Find("UI/HUD/商店按钮")!);
        Assert.Single(play.Sent<StoreQuery>());
        Assert.True(Store.StoreWindow.ActiveInHierarchy);
    }

    [Fact]
    public void Each_offer_in_the_catalogue_becomes_a_bar_and_ids_outside_it_are_skipped()
    {
        Store.OpenStoreWindow();
        // The values are id, price and type. Items.Count is one past the last valid id and -1 is
        // below the first, so four offers leave two bars, named "0" and "3".
        Offer(new StoreEntry(0, 120, 200), new StoreEntry(Items.Count, 5, 1), new StoreEntry(-1, 5, 1), new StoreEntry(3, 300, 100));
        Assert.Equal(["0", "3"], List.Children.Select(c => c.Name));
        var bar = List.Child("3")!;
        Assert.Equal((Items.Items[3].Name, "300", Items.Items[3].Info), (TextOf(bar, "物品名称"), TextOf(bar, "价格"), TextOf(bar, "物品介绍")));
        Assert.Equal(Holdout.Game.Items.ItemIcons.NameOf(Items.Items[3]), bar.Child("物品图")!.GetComponent<Holdout.Engine.UI.Image>()!.Sprite);
        var buy = bar.GetComponent<BuyBar>()!;
        // The bar keeps the price and type from the offer, while its name, text and picture come
        // from the catalogue.
        Assert.Equal((3, 300, 100), (buy.ID, buy.Money, buy.Type));
        Assert.Equal(Items.Items[0].Name, TextOf(List.Child("0")!, "物品名称"));
    }

    [Fact]
    public void A_second_list_replaces_the_first_and_an_empty_one_empties_the_store()
    {
        Store.OpenStoreWindow();
        Offer(new StoreEntry(0, 1, 200), new StoreEntry(1, 2, 200), new StoreEntry(2, 3, 200));
        // Three bars shrink to one with a new id, which shows that the old bars are removed and
        // not merely added to.
        Offer(new StoreEntry(9, 40, 1));
        Assert.Equal(["9"], List.Children.Select(c => c.Name));
        Offer();
        Assert.Equal(0, List.ChildCount);
    }

    /// <summary>
    /// Types 1 and 3 are sent with slot 1 whatever is held, and type 200 with slot 0. Types 100 to
    /// 102 take the first slot holding -1: with Weapon1 = 3 and Weapon2 = -1 that is 2, and with
    /// both taken nothing is sent yet. Types 5, 0 and 300 send nothing.
    /// </summary>
    public static TheoryData<int, int, int, short?> Purchases => new()
    {
        // type, Weapon1, Weapon2, slot sent (null: nothing sent)
        { 1, 3, 4, 1 },
        { 3, -1, -1, 1 },
        { 100, -1, -1, 1 },
        { 101, -1, 4, 1 },
        { 102, 3, -1, 2 },
        { 100, 3, 4, null },
        { 200, 3, 4, 0 },
        { 5, -1, -1, null },
        { 0, -1, -1, null },
        { 300, -1, -1, null },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Pressing_a_bar_buys_by_its_type_into_the_right_slot(int type, int weapon1, int weapon2, short? slot)
    {
        play.Me.Weapon1 = weapon1;
        play.Me.Weapon2 = weapon2;
        Store.OpenStoreWindow();
        // The same item 5 is offered under every type, so the differing results come from the
        // offer's type and not from the item's own catalogue entry.
        Offer(new StoreEntry(5, 99, type));
        play.TakeSent();
        Press(List.Child("5")!);
        var sent = play.Sent<BuyRequest>();
        if (slot is { } s) Assert.Equal([new BuyRequest(7, 5, s)], sent);
        else Assert.Empty(sent);
        // Sending nothing has two meanings: a gun with both slots taken opens the choice, while an
        // unhandled type must leave it closed.
        Assert.Equal(type is >= 100 and <= 102 && slot == null, Choice.ActiveSelf);
    }

    private Holdout.Engine.Core.Node Replace => play.Host.Find("/商店界面")!.Child(Holdout.Game.Scenes.TradeSceneBuilder.ReplaceWindowName)!;

    [Fact]
    public void With_both_weapon_slots_taken_the_choice_names_their_weapons_and_the_chosen_slot_is_bought_once_the_player_agrees()
    {
        play.Me.Weapon1 = 3;
        play.Me.Weapon2 = 4;
        Store.OpenStoreWindow();
        Offer(new StoreEntry(6, 1200, 101), new StoreEntry(5, 800, 101));
        play.TakeSent();
        Press(List.Child("6")!);
        Assert.Empty(play.Sent<BuyRequest>());
        // The pressed item waits in a static field until a slot is chosen. Being static, it is
        // shared by all StoreSystem instances in the process.
        Assert.Equal(6, StoreSystem.CurChooseItemID);
        Assert.Equal(("武器栏 1：手枪", "武器栏 2：左轮手枪"), (TextOf(Choice.FindChild("窗口/内容区/装备位置1")!, "Text"), TextOf(Choice.FindChild("窗口/内容区/装备位置2")!, "Text")));

        // Choosing a slot does not buy yet. It closes the choice and opens the replace question,
        // which names the weapon in that slot (id 4) and the new one (id 6).
        Press(Choice.FindChild("窗口/内容区/装备位置2")!);
        Assert.False(Choice.ActiveSelf);
        Assert.True(Replace.ActiveSelf);
        Assert.Equal("替换「左轮手枪」为「突击步枪」？\n原来的左轮手枪将被丢弃。", Store.ReplaceText!.Content);
        Assert.Empty(play.Sent<BuyRequest>());
        Press(Replace.FindChild("窗口/内容区/确定")!);
        // Player 7 buys item 6 into slot 2, and the request goes out only after the confirm
        // button.
        Assert.Equal([new BuyRequest(7, 6, 2)], play.Sent<BuyRequest>());
        Assert.False(Replace.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_melee_weapon_bought_over_the_one_held_is_asked_about_first(bool agree)
    {
        play.Me.Weapon0 = Items.IdOf("棒球棍");
        int machete = Items.IdOf("砍刀");
        Store.OpenStoreWindow();
        // One melee slot means there is nothing to choose, so the press goes straight to the
        // replace question.
        Offer(new StoreEntry(machete, 180, ItemTypes.Melee));
        play.TakeSent();
        Press(List.Child(machete.ToString(System.Globalization.CultureInfo.InvariantCulture))!);
        Assert.Empty(play.Sent<BuyRequest>());
        Assert.True(Replace.ActiveSelf);
        Assert.Equal("替换「棒球棍」为「砍刀」？\n原来的棒球棍将被丢弃。", Store.ReplaceText!.Content);
        Press(Replace.FindChild(agree ? "窗口/内容区/确定" : "窗口/内容区/取消")!);
        Assert.False(Replace.ActiveSelf);
        // Both answers close the window, but cancelling must send nothing.
        Assert.Equal(agree ? [new BuyRequest(7, machete, 0)] : [], play.Sent<BuyRequest>());
        // An answer given stays given: pressing again asks again.
        Press(List.Child(machete.ToString(System.Globalization.CultureInfo.InvariantCulture))!);
        Assert.True(Replace.ActiveSelf);
    }

    [Fact]
    public void Offers_of_rounds_and_of_the_stock_say_what_one_purchase_gives_and_what_is_held_and_weapons_say_nothing()
    {
        int wood = Items.IdOf("木材"), rounds = Items.IdOf("轻型弹药"), pistol = Items.IdOf("手枪");
        play.Me.LightAmmo = 30;
        // The two held amounts have different sources: wood comes from the stock message, rounds
        // from the player's LightAmmo field.
        play.Receive(new PlayerStock([new StockEntry(wood, 117)]));
        Store.OpenStoreWindow();
        Offer(new StoreEntry(wood, 25, ItemTypes.Material), new StoreEntry(rounds, 40, ItemTypes.Ammunition), new StoreEntry(pistol, 300, ItemTypes.Pistol));
        play.Frame();
        string Amount(int id) => TextOf(List.Child(id.ToString(System.Globalization.CultureInfo.InvariantCulture))!, BuyBar.AmountName);
        Assert.Equal(("一份 10 个 · 已有 117", "一份 30 发 · 已有 30", ""), (Amount(wood), Amount(rounds), Amount(pistol)));
        // Both amounts grow by one purchase, 117 + 10 and 30 + 30. No new store list arrives, so
        // the existing bars must update themselves.
        play.Receive(new PlayerStock([new StockEntry(wood, 127)]));
        play.Me.LightAmmo = 60;
        play.Frame();
        Assert.Equal(("一份 10 个 · 已有 127", "一份 30 发 · 已有 60"), (Amount(wood), Amount(rounds)));
    }

    [Theory]
    [InlineData(1, "交易成功", "")]
    [InlineData(0, "交易发生错误", "请重新尝试交易")]
    [InlineData(-1, "交易失败", "游戏币不足")]
    public void The_verdict_is_shown_in_words(int state, string status, string explanation)
    {
        Store.OpenStoreWindow();
        play.Receive(new DealResult(state));
        var window = Store.DealStateWindow!;
        Assert.True(window.ActiveInHierarchy);
        Assert.Equal((status, explanation), (TextOf(window, "状态"), TextOf(window, "交易说明")));
    }

    [Fact]
    public void An_unknown_verdict_shows_the_window_with_its_last_words()
    {
        Store.OpenStoreWindow();
        play.Receive(new DealResult(-1));
        // Hidden by hand so that the next message has to open it again. State 7 has no words of
        // its own, so those of -1 remain.
        Store.DealStateWindow!.SetActive(false);
        play.Receive(new DealResult(7));
        Assert.True(Store.DealStateWindow.ActiveSelf);
        Assert.Equal(("交易失败", "游戏币不足"), (TextOf(Store.DealStateWindow, "状态"), TextOf(Store.DealStateWindow, "交易说明")));
    }

    [Fact]
    public void The_money_line_follows_the_players_money_while_the_store_is_open()
    {
        play.Me.Money = 500;
        Store.OpenStoreWindow();
        play.Frame();
        Assert.Equal("当前玩家可用游戏币：500", Store.PlayerMoney!.Content);
        // The field changes with no message sent, so the line has to be refreshed by the frame
        // that follows.
        play.Me.Money = 380;
        play.Frame();
        Assert.Equal("当前玩家可用游戏币：380", Store.PlayerMoney.Content);
    }
}
