using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Trade;

/// <summary>
/// The loot boxes' side of the client, on "战利品系统": the open button while the player stands at a box,
/// the query for the last box stood at, the window of its items (one bar each), and the leave notice. The
/// server owns every box's contents and answers with the list, the change notice and the close.
/// </summary>
public sealed class LootBoxSystem : Component
{
    public const string ListPath = "物品列表区/物品列表";
    public const string ChooseWindowName = "选择装备位置";

    public OnlineSystem? onlineSystem;
    public Node? BoxOpenButton;
    public Node? LootBoxWindow;
    public Node? LootBoxItemBar;
    public bool closeBox;
    public int CurBoxX, CurBoxZ;
    public Items.Items? items;

    /// <summary>The weapon bar whose slot choice is showing; the choice's buttons finish its take.</summary>
    public LootBoxBar? ChoosingBar;

    protected override void Awake()
    {
        if (!onlineSystem.Exists()) onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
    }

    /// <summary>The box id of the last box stood at, as 32 bits before widening.</summary>
    public int GetBoxID() => LootBoxIds.Narrow(CurBoxX, CurBoxZ);

    private long BoxId => LootBoxIds.Of(CurBoxX, CurBoxZ);

    public void GetBoxItemsInfo() => onlineSystem?.Alive()?.Send(new LootBoxQuery(PlayerManager.myID, BoxId));

    public void CloseBox() => onlineSystem?.Alive()?.Send(new LootBoxClose(BoxId));

    public void ClearIteminfo()
    {
        var list = LootBoxWindow?.Alive()?.FindChild(ListPath);
        if (list == null) return;
        for (int i = list.ChildCount - 1; i >= 0; i--)
        {
            var bar = list.Child(i);
            bar.SetParent(null);
            Destroy(bar);
        }
    }

    public void LootBoxAddItem(int ID)
    {
        var list = LootBoxWindow?.Alive()?.FindChild(ListPath);
        var catalogue = items;
        if (list == null || LootBoxItemBar == null || catalogue == null || !catalogue.Has(ID)) return;
        var entry = catalogue.ItemList[ID];
        var node = Instantiate(LootBoxItemBar, Vector3.Zero, Quaternion.Identity, list, ID.ToString(CultureInfo.InvariantCulture));
        var icon = node.Child("图片")?.GetComponent<Image>();
        if (icon != null) icon.Sprite = entry.ItemImage;
        var name = node.Child("名字")?.GetComponent<Text>();
        if (name != null) name.Content = entry.Name;
        var bar = node.GetComponent<LootBoxBar>();
        if (bar == null) return;
        bar.ID = ID;
        bar.BoxID = BoxId;
        bar.Type = entry.type;
    }

    /// <summary>The slot choice of a weapon bar: takes the waiting weapon into slot 1 or 2.</summary>
    public void ChooseSlot(int slot) => ChoosingBar?.Alive()?.GetItem(slot);

    protected override void Update()
    {
        var button = BoxOpenButton?.Alive();
        if (button != null && button.ActiveSelf != closeBox) button.SetActive(closeBox);
    }

    /// <summary>The loot boxes' messages: the list of a box, its close, and the notice that it changed.</summary>
    internal static void RegisterMessages(OnlineSystem online)
    {
        online.Register<LootBoxItems>(m =>
        {
            var boxes = online.LookUpLootBoxSystem()?.GetComponent<LootBoxSystem>();
            if (boxes == null) return;
            boxes.ClearIteminfo();
            foreach (int id in m.ItemIds) boxes.LootBoxAddItem(id);
            boxes.LootBoxWindow?.Alive()?.SetActive(true);
        });
        online.Register<LootBoxClosed>(_ => online.LookUpLootBoxSystem()?.GetComponent<LootBoxSystem>()?.LootBoxWindow?.Alive()?.SetActive(false));
        online.Register<LootBoxChanged>(_ => online.LookUpLootBoxSystem()?.GetComponent<LootBoxSystem>()?.GetBoxItemsInfo());
    }
}
