using System.Globalization;
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Trade;

/// <summary>
/// The store, on "商店系统": asks the server for its offers and shows one bar per offer, sends the
/// purchases the bars and the slot choice make (asking first when a weapon would replace one), shows the
/// server's verdict, and keeps the money line current while the store is open. The client never judges a
/// purchase; the server does.
/// </summary>
public sealed class StoreSystem : Component
{
    /// <summary>The weapon waiting for the player to choose its slot.</summary>
    public static int CurChooseItemID;

    public const string ListPath = "商店列表区/商店列表";
    public const string ChooseWindowName = "选择装备位置";
    public const string WindowName = "商店窗口";
    public const string MoneyPrefix = "当前玩家可用游戏币：";

    public Items.Items? items;
    public Node? StoreWindow;
    public Node? ItembarObj;
    public OnlineSystem? onlineSystem;
    public Node? storelist;
    public Node? DealStateWindow;
    public Text? PlayerMoney;

    /// <summary>The question asked before a weapon is bought into a slot that holds one, and its text.</summary>
    public Node? ReplaceWindow;
    public Text? ReplaceText;

    private int shownMoney = int.MinValue;
    private (int Item, short Slot)? replacing;

    protected override void Awake() => onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();

    public void OpenStoreWindow()
    {
        GetStoreItemInfo();
        StoreWindow?.Alive()?.SetActive(true);
    }

    public void GetStoreItemInfo() => onlineSystem?.Alive()?.Send(new StoreQuery());

    /// <summary>Removes every bar, last first; they leave the list at once, so the next bars are the only ones in it.</summary>
    public void ClearStore()
    {
        var list = StoreWindow?.Alive()?.FindChild(ListPath);
        if (list == null) return;
        for (int i = list.ChildCount - 1; i >= 0; i--)
        {
            var bar = list.Child(i);
            bar.SetParent(null);
            Destroy(bar);
        }
    }

    public void StoreAddItem(int ID, int Money, int Type)
    {
        var catalogue = items;
        if (!storelist.Exists() || ItembarObj == null || catalogue == null || !catalogue.Has(ID)) return;
        var entry = catalogue.ItemList[ID];
        var node = Instantiate(ItembarObj, Vector3.Zero, Quaternion.Identity, storelist, ID.ToString(CultureInfo.InvariantCulture));
        var icon = node.Child("物品图")?.GetComponent<Image>();
        if (icon != null) icon.Sprite = entry.ItemImage;
        SetText(node, "物品名称", entry.Name);
        SetText(node, "价格", Money.ToString(CultureInfo.InvariantCulture));
        SetText(node, "物品介绍", entry.Info);
        var bar = node.GetComponent<BuyBar>();
        if (bar == null) return;
        bar.ID = ID;
        bar.Money = Money;
        bar.Type = Type;
    }

    /// <summary>The outcome of a purchase; a state the store does not know shows the window as it last was.</summary>
    public void DealStateBack(int state)
    {
        var window = DealStateWindow?.Alive();
        if (window == null) return;
        window.SetActive(true);
        switch (state)
        {
            case 1:
                Show(window, "交易成功", "");
                window.GetComponent<AudioSource>()?.Play();
                break;
            case 0:
                Show(window, "交易发生错误", "请重新尝试交易");
                break;
            case -1:
                Show(window, "交易失败", "游戏币不足");
                break;
        }
    }

    /// <summary>Completes a weapon purchase in the slot the player chose, asking first when that slot holds a weapon.</summary>
    public void buy(int setvalue)
    {
        if (LocalPlayer(onlineSystem) is { } me && WeaponIn(me, setvalue) != -1) AskToReplace(CurChooseItemID, setvalue);
        else onlineSystem?.Alive()?.Send(new BuyRequest(PlayerManager.myID, CurChooseItemID, (short)setvalue));
    }

    /// <summary>
    /// Asks whether a weapon should be bought into a slot that holds one: the one there is gone once the
    /// purchase is made, so the player confirms with the names of both before anything is sent.
    /// </summary>
    public void AskToReplace(int item, int slot)
    {
        var window = ReplaceWindow?.Alive();
        var me = LocalPlayer(onlineSystem);
        if (window == null || me == null) return;
        string old = SlotChoice.NameOf(WeaponIn(me, slot)), bought = SlotChoice.NameOf(item);
        if (ReplaceText.Alive() is { } text) text.Content = "替换「" + old + "」为「" + bought + "」？\n原来的" + old + "将被丢弃。";
        replacing = (item, (short)slot);
        window.SetActive(true);
    }

    /// <summary>确定: the purchase that waited for the answer is sent.</summary>
    public void ConfirmReplace()
    {
        ReplaceWindow?.Alive()?.SetActive(false);
        if (replacing is not { } asked) return;
        replacing = null;
        onlineSystem?.Alive()?.Send(new BuyRequest(PlayerManager.myID, asked.Item, asked.Slot));
    }

    /// <summary>取消: nothing is bought.</summary>
    public void CancelReplace()
    {
        replacing = null;
        ReplaceWindow?.Alive()?.SetActive(false);
    }

    /// <summary>The weapon in a slot of the record (0 the melee slot), or -1.</summary>
    internal static int WeaponIn(Player me, int slot) => slot switch { 0 => me.Weapon0, 1 => me.Weapon1, 2 => me.Weapon2, _ => -1 };

    protected override void Update()
    {
        if (StoreWindow?.ActiveInHierarchy != true || !PlayerMoney.Exists()) return;
        var me = LocalPlayer(onlineSystem);
        // The text is made again only when the money changed, so open frames allocate nothing.
        if (me == null || me.Money == shownMoney) return;
        shownMoney = me.Money;
        PlayerMoney!.Content = MoneyPrefix + me.Money.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The local player's record from the roster on the network node.</summary>
    internal static Player? LocalPlayer(OnlineSystem? online)
    {
        var roster = online?.Alive()?.GetComponent<PlayerManager>();
        return roster != null && roster.PlayerList.TryGetValue(PlayerManager.myID, out var me) ? me : null;
    }

    private static void Show(Node window, string status, string explanation)
    {
        SetText(window, "状态", status);
        SetText(window, "交易说明", explanation);
    }

    private static void SetText(Node parent, string child, string text)
    {
        var t = parent.Child(child)?.GetComponent<Text>();
        if (t != null) t.Content = text;
    }

    /// <summary>The store's messages: the offers, and the verdict on a purchase.</summary>
    internal static void RegisterMessages(OnlineSystem online)
    {
        online.Register<StoreList>(m =>
        {
            var store = online.LookUpStoreSystem()?.GetComponent<StoreSystem>();
            if (store == null) return;
            store.ClearStore();
            foreach (var e in m.Entries) store.StoreAddItem(e.ItemId, e.Price, e.Type);
        });
        online.Register<DealResult>(m => online.LookUpStoreSystem()?.GetComponent<StoreSystem>()?.DealStateBack(m.Result));
    }
}
