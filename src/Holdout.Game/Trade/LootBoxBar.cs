using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Trade;

/// <summary>
/// One item of an open loot box: pressing it asks the server for the item. Types 1 to 7 go to the stock
/// (slot -1), a melee weapon to slot 0, a firearm to the first empty weapon slot or, with both taken,
/// through the bar's slot choice. A weapon it replaces goes back into the box (the server's rule), so
/// nothing is asked. The list changes only when the server says the box changed.
/// </summary>
public sealed class LootBoxBar : Component
{
    public int ID;
    public int Type;
    public long BoxID;
    public Node? chooseWindow;
    public LootBoxSystem? lootBoxSystem;

    private Player? Myplayer;
    private OnlineSystem? onlineSystem;

    protected override void Awake()
    {
        onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
        Myplayer = StoreSystem.LocalPlayer(onlineSystem);
        lootBoxSystem = Find(SceneNames.LootBoxSystem)?.GetComponent<LootBoxSystem>();
        chooseWindow ??= lootBoxSystem?.LootBoxWindow?.Child(LootBoxSystem.ChooseWindowName);
        GetComponent<Button>()?.AddListener(UseItem);
    }

    public void UseItem()
    {
        var me = Myplayer;
        switch (Type)
        {
            case >= 1 and <= 7:
                GetItem(-1);
                break;
            case >= ItemTypes.Pistol and <= ItemTypes.Heavy when me != null:
                if (me.Weapon1 == -1) GetItem(1);
                else if (me.Weapon2 == -1) GetItem(2);
                else
                {
                    if (lootBoxSystem.Exists()) lootBoxSystem!.ChoosingBar = this;
                    SlotChoice.Show(chooseWindow, me);
                }
                break;
            case ItemTypes.Melee:
                GetItem(0);
                break;
        }
    }

    public void GetItem(int value)
    {
        var me = Myplayer;
        if (me != null) onlineSystem?.Alive()?.Send(new LootBoxTake(me.ID, BoxID, ID, value));
    }
}
