using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Trade;

/// <summary>
/// One offer of the store: pressing it buys the item. Stock items go with slot 1; a firearm goes to the
/// first empty weapon slot, or, with both taken, waits for the player's slot choice; a melee weapon goes
/// to slot 0. Other type codes do nothing.
/// </summary>
public sealed class BuyBar : Component
{
    public int ID;
    public int Money;
    public int Type;

    private Player? Myplayer;
    private OnlineSystem? onlineSystem;
    private Node? chooseWindow;

    protected override void Awake()
    {
        onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
        Myplayer = StoreSystem.LocalPlayer(onlineSystem);
        chooseWindow = Find("/" + SceneNames.StoreWindow)?.Child(StoreSystem.ChooseWindowName);
        GetComponent<Button>()?.AddListener(buy);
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
                    chooseWindow?.Alive()?.SetActive(true);
                }
                break;
            case ItemTypes.Melee:
                // The melee slot is the only place a melee weapon goes.
                online.Send(new BuyRequest(me.ID, ID, 0));
                break;
        }
    }
}
