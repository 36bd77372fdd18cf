using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Items;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Trade;

/// <summary>
/// One offer of the store: pressing it buys the item. Stock items go with slot 1; a firearm goes to the
/// first empty weapon slot, or, with both taken, waits for the player's slot choice and the answer to
/// "替换…？"; a melee weapon goes to slot 0, asking first when one is there. Other type codes do nothing.
/// Offers of rounds and of the stock say what one purchase gives and how many the player holds.
/// </summary>
public sealed class BuyBar : Component
{
    public int ID;
    public int Money;
    public int Type;

    private Player? Myplayer;
    private OnlineSystem? onlineSystem;
    private Node? chooseWindow;
    private StoreSystem? store;
    private int shownHeld = -1;

    protected override void Awake()
    {
        onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
        Myplayer = StoreSystem.LocalPlayer(onlineSystem);
        chooseWindow = Find("/" + SceneNames.StoreWindow)?.Child(StoreSystem.ChooseWindowName);
        store = Find(SceneNames.StoreSystem)?.GetComponent<StoreSystem>();
        GetComponent<Button>()?.AddListener(buy);
    }

    /// <summary>
    /// An offer of rounds or of the stock says what one purchase gives and how many the player has, made
    /// again only when that changes (a purchase, a box, a build, a meal).
    /// </summary>
    protected override void Update()
    {
        if (Myplayer is not { } me || Type is < ItemTypes.Ammunition or > ItemTypes.Medicine) return;
        int held = ItemStock.Held(me, ID);
        if (held == shownHeld || Node.Child(AmountName)?.GetComponent<Text>() is not { } amount) return;
        shownHeld = held;
        amount.Content = AmountText(ID, held);
    }

    /// <summary>The child that says what an offer gives.</summary>
    public const string AmountName = "数量";

    /// <summary>"一份 10 个 · 已有 117": the units one purchase gives (rounds for ammunition) and the units held.</summary>
    public static string AmountText(int item, int held)
    {
        var kind = ItemCatalogue.Default.At(item);
        if (kind == null) return "";
        string unit = kind.Type == ItemTypes.Ammunition ? " 发" : " 个";
        return "一份 " + HudTexts.Decimal(kind.Amount) + unit + " · 已有 " + HudTexts.Decimal(held);
    }

    public void buy()
    {
        var me = Myplayer;
        var online = onlineSystem?.Alive();
        if (me == null || online == null) return;
        switch (Type)
        {
            case >= 1 and <= 3:
                online.Send(new BuyRequest(me.ID, ID, 1));
                break;
            case >= ItemTypes.Pistol and <= ItemTypes.Heavy:
                if (me.Weapon1 == -1) online.Send(new BuyRequest(me.ID, ID, 1));
                else if (me.Weapon2 == -1) online.Send(new BuyRequest(me.ID, ID, 2));
                else
                {
                    StoreSystem.CurChooseItemID = ID;
                    SlotChoice.Show(chooseWindow, me);
                }
                break;
            case ItemTypes.Melee:
                // The melee slot is the only place a melee weapon goes; one there is replaced, so the player is asked.
                if (me.Weapon0 != -1 && store.Alive() is { } asking) asking.AskToReplace(ID, 0);
                else online.Send(new BuyRequest(me.ID, ID, 0));
                break;
        }
    }
}
