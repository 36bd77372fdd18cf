using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Trade;

namespace Holdout.Game.Scenes;

/// <summary>
/// The play scene's trade: the store system "商店系统" with its canvas "商店界面" holding the store
/// window "商店窗口" (hidden until opened; the list "商店列表区/商店列表" and the money line), the slot
/// choice "选择装备位置", the question "替换武器" asked before a weapon replaces one, and the outcome window; and the loot box system "战利品系统" with the open button and the box window
/// "物品列表区/物品列表" on the canvas "战利品界面", which also holds the button that opens the store.
/// </summary>
public static class TradeSceneBuilder
{
    public const string LootCanvas = "战利品界面";
    public const string ReplaceWindowName = "替换武器";
    public const float StoreWidth = 760f, StoreHeight = 620f;
    public const float BarHeight = 96f;
    private const float LootWidth = 460f, LootHeight = 500f;
    private const float MoneyLine = 44f;

    /// <summary>
    /// Builds the store and the loot boxes; the store button goes on <paramref name="hud"/> when given, so
    /// that the game's windows cover it like the rest of the HUD, else on the loot canvas.
    /// </summary>
    public static void Build(Scene scene, Node? hud = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var items = Holdout.Game.Items.Items.Default;
        var store = scene.CreateNode(SceneNames.StoreSystem).AddComponent(new StoreSystem { items = items, ItembarObj = StoreBar() });
        var boxes = scene.CreateNode(SceneNames.LootBoxSystem).AddComponent(new LootBoxSystem { items = items, LootBoxItemBar = LootBar() });
        StoreWindow(scene, store);
        LootWindow(scene, boxes, store, hud);
    }

    private static void StoreWindow(Scene scene, StoreSystem store)
    {
        var canvas = UiKit.Canvas(scene, SceneNames.StoreWindow, sortOrder: 2);
        var root = UiKit.Layer(canvas, StoreSystem.WindowName);
        store.StoreWindow = root;
        UiKit.Fill(root, "遮罩", Theme.Backdrop);
        Frame(root, "商店", StoreWidth, StoreHeight, () => root.SetActive(false));
        float top = -StoreHeight / 2 + WindowOptions.TitleBarHeight;
        store.PlayerMoney = UiKit.Label(root, "玩家游戏币", StoreSystem.MoneyPrefix + "0",
            Place.At(0.5f, 0.5f, 0, top + MoneyLine / 2 + 4, StoreWidth - 40, MoneyLine), Theme.BodySize, Theme.Accent, TextAnchor.MiddleLeft, bold: true);
        float listTop = top + MoneyLine + 8, listBottom = StoreHeight / 2 - 12;
        store.storelist = List(root, "商店列表区", "商店列表", Place.At(0.5f, 0.5f, 0, (listTop + listBottom) / 2, StoreWidth - 32, listBottom - listTop));

        var choose = UiKit.Window(canvas, StoreSystem.ChooseWindowName, new WindowOptions { Title = "选择装备位置", Width = 480, Height = 220, Hidden = true });
        SlotButtons(UiKit.ContentOf(choose), "两个武器栏都已装备，选择替换的位置：", slot =>
        {
            choose.SetActive(false);
            store.buy(slot);
        });

        var replace = UiKit.Window(canvas, ReplaceWindowName, new WindowOptions { Title = "替换武器", Width = 480, Height = 240, Hidden = true, CloseButton = false });
        var question = UiKit.ContentOf(replace);
        store.ReplaceText = UiKit.Label(question, "提示", "", Place.At(0.5f, 0f, 0, 4, 440, 80), Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        UiKit.Button(question, "确定", "确定", Place.At(0.5f, 1f, -100, -8, 170, 52), onClick: store.ConfirmReplace);
        UiKit.Button(question, "取消", "取消", Place.At(0.5f, 1f, 100, -8, 170, 52), Theme.ButtonSecondary, store.CancelReplace);
        store.ReplaceWindow = replace;

        var deal = UiKit.Window(canvas, "交易状态", new WindowOptions { Title = "交易结果", Width = 420, Height = 240, Hidden = true });
        UiKit.Label(deal, "状态", "", Place.At(0.5f, 0.5f, 0, -30, 380, 44), Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        UiKit.Label(deal, "交易说明", "", Place.At(0.5f, 0.5f, 0, 16, 380, 32), Theme.BodySize, Theme.TextDim, TextAnchor.MiddleCenter);
        UiKit.Button(deal, "确定", "确定", Place.At(0.5f, 0.5f, 0, 78, 140, 44), onClick: () => deal.SetActive(false));
        deal.AddComponent(new AudioSource { Clip = "交易成功", Volume = 0.8f });
        store.DealStateWindow = deal;
        root.SetActive(false);
    }

    private static void LootWindow(Scene scene, LootBoxSystem boxes, StoreSystem store, Node? hud)
    {
        var canvas = UiKit.Canvas(scene, LootCanvas, sortOrder: 1);
        UiKit.Button(hud ?? canvas, "商店按钮", "商店", Place.At(1f, 0f, -20 - 102 - 8, 434, 102, 44), onClick: store.OpenStoreWindow);
        // Beside the player, right of the middle of the view: clear of the build bar and the building buttons
        // along the bottom, and of the social buttons to the right.
        var open = UiKit.Button(canvas, "打开箱子", "打开箱子", Place.At(0.5f, 0.5f, 180, 0, 200, 56), Theme.Accent, boxes.GetBoxItemsInfo).Node;
        open.SetActive(false);
        boxes.BoxOpenButton = open;

        var window = UiKit.Layer(canvas, "战利品箱");
        Frame(window, "战利品箱", LootWidth, LootHeight, boxes.CloseBox);
        float top = -LootHeight / 2 + WindowOptions.TitleBarHeight + 8, bottom = LootHeight / 2 - 12;
        List(window, "物品列表区", "物品列表", Place.At(0.5f, 0.5f, 0, (top + bottom) / 2, LootWidth - 32, bottom - top));
        var choose = UiKit.Window(window, LootBoxSystem.ChooseWindowName, new WindowOptions { Title = "选择装备位置", Width = 480, Height = 220, Hidden = true });
        SlotButtons(UiKit.ContentOf(choose), "两个武器栏都已装备，选择替换的位置（换下的武器放回箱子）：", slot =>
        {
            boxes.ChooseSlot(slot);
            choose.SetActive(false);
        });
        window.SetActive(false);
        boxes.LootBoxWindow = window;
    }

    /// <summary>A window frame with its title bar and a close button, centred in a full-size root.</summary>
    private static void Frame(Node root, string title, float w, float h, Action close)
    {
        var frame = UiKit.Panel(root, "窗口", Place.At(0.5f, 0.5f, 0, 0, w, h), Theme.Panel, ImageShape.RoundedRectangle, Theme.PanelBorder);
        var bar = UiKit.Panel(frame, "标题栏", Place.At(0.5f, 0f, 0, 0, w, WindowOptions.TitleBarHeight), Theme.TitleBar, ImageShape.RoundedRectangle);
        UiKit.Label(bar, "标题", title, Place.At(0.5f, 0.5f, 0, 0, w - 120, 40), Theme.HeadingSize * 0.85f, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        UiKit.Button(bar, "关闭", "关闭", Place.At(1f, 0.5f, -8, 0, 72, 36), Theme.ButtonSecondary, close);
    }

    /// <summary>A scrolling viewport holding the column whose children are the list's bars.</summary>
    private static Node List(Node parent, string area, string list, Place place) =>
        UiKit.ScrollList(parent, area, place, spacing: 6f, padding: new Padding(4f), contentName: list);

    /// <summary>The slot choice's hint and its two buttons, captioned with the weapons they replace when the choice shows (<see cref="SlotChoice"/>).</summary>
    private static void SlotButtons(Node content, string hint, Action<int> choose)
    {
        UiKit.Label(content, "提示", hint, Place.At(0.5f, 0f, 0, 8, 440, 36), Theme.BodySize - 2, Theme.Text, TextAnchor.MiddleCenter);
        UiKit.Button(content, "装备位置1", "武器栏 1", Place.At(0.5f, 1f, -110, -12, 200, 52), onClick: () => choose(1));
        UiKit.Button(content, "装备位置2", "武器栏 2", Place.At(0.5f, 1f, 110, -12, 200, 52), onClick: () => choose(2));
    }

    /// <summary>The store bar template: icon "物品图", name "物品名称", what one purchase gives "数量", price "价格", description "物品介绍"; pressing it buys.</summary>
    private static Node StoreBar()
    {
        var bar = new Node("商品");
        Place.Sized(0, BarHeight).ApplyTo(bar.AddComponent(new RectTransform()));
        bar.AddComponent(new Image { Color = new Color(0.18f, 0.19f, 0.17f, 0.95f), Shape = ImageShape.RoundedRectangle, Border = new Color(1, 1, 1, 0.12f) });
        bar.AddComponent(new Button());
        bar.AddComponent(new BuyBar());
        UiKit.Panel(bar, "图底", Place.At(0f, 0.5f, 10, 0, 80, 80), new Color(0f, 0f, 0f, 0.35f));
        UiKit.Icon(bar, "物品图", SpriteAtlas.White, Place.At(0f, 0.5f, 14, 0, 72, 72));
        UiKit.Label(bar, "物品名称", "", Place.At(0f, 0f, 104, 10, 420, 32), Theme.BodySize + 2, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        // Beside the name, clear of it: the longest names are five characters.
        UiKit.Label(bar, BuyBar.AmountName, "", Place.At(0f, 0f, 250, 12, 340, 28), Theme.SmallSize, Theme.Accent, TextAnchor.MiddleLeft);
        UiKit.Label(bar, "物品介绍", "", Place.At(0f, 0f, 104, 46, 480, 40), Theme.SmallSize, Theme.TextDim, TextAnchor.UpperLeft);
        UiKit.Label(bar, "价格", "", Place.At(1f, 0.5f, -20, -10, 120, 36), Theme.HeadingSize * 0.85f, Theme.Accent, TextAnchor.MiddleRight, bold: true);
        UiKit.Label(bar, "币", "游戏币", Place.At(1f, 0.5f, -20, 20, 120, 24), Theme.SmallSize, Theme.TextDim, TextAnchor.MiddleRight);
        return bar;
    }

    /// <summary>The loot bar template: icon "图片" and name "名字"; pressing it takes the item.</summary>
    private static Node LootBar()
    {
        var bar = new Node("物品");
        Place.Sized(0, 76).ApplyTo(bar.AddComponent(new RectTransform()));
        bar.AddComponent(new Image { Color = new Color(0.18f, 0.19f, 0.17f, 0.95f), Shape = ImageShape.RoundedRectangle, Border = new Color(1, 1, 1, 0.12f) });
        bar.AddComponent(new Button());
        bar.AddComponent(new LootBoxBar());
        UiKit.Icon(bar, "图片", SpriteAtlas.White, Place.At(0f, 0.5f, 10, 0, 60, 60));
        UiKit.Label(bar, "名字", "", Place.At(0f, 0.5f, 84, 0, 240, 36), Theme.BodySize + 2, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        UiKit.Label(bar, "提示", "拿取", Place.At(1f, 0.5f, -16, 0, 80, 30), Theme.BodySize, Theme.Accent, TextAnchor.MiddleRight);
        return bar;
    }
}
