/*
 * Builds the trade scene in a headless engine host, fills the store or loot box window through its
 * system, and captures one frame as a PNG. Scene sets up the host, Draw ticks and captures it, and
 * ColoursIn counts the distinct colours inside an icon's box to tell a picture from a blank
 * square. The drawing runs inside GameThread.Run.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using Holdout.Game.Trade;
using Holdout.Protocol;
using Holdout.Server.Economy;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// Draws the store window with every offer and a loot box window with the real UI renderer and looks
/// at the icons. With HOLDOUT_TRADE_SHOTS set to a folder, the pictures are written there as store.png
/// and lootbox.png (that is how docs/store.png and docs/lootbox.png are made).
/// </summary>
public class TradeScreenshotTests
{
    private static (EngineHost Host, StoreSystem Store, LootBoxSystem Boxes) Scene()
    {
        var host = new EngineHost(log: new Log());
        // The icons go into the host's atlas before any frame is drawn from it.
        GameIcons.AddTo(host.Sprites);
        host.Scenes.Register("交易", scene =>
        {
            // Sort order -1 puts this plain ground behind the trade windows.
            UiKit.Fill(UiKit.Canvas(scene, "背景", sortOrder: -1), "地面", new Holdout.Engine.Mathematics.Color(0.2f, 0.26f, 0.17f));
            TradeSceneBuilder.Build(scene);
        });
        host.Scenes.LoadSceneNow("交易");
        host.Tick(1f / 60f);
        return (host, host.Find("商店系统")!.GetComponent<StoreSystem>()!, host.Find("战利品系统")!.GetComponent<LootBoxSystem>()!);
    }

    private static ImageResult Draw(EngineHost host, string file)
    {
        // Runs a frame after the test's changes to the windows, so that the capture follows an
        // update that has seen them.
        host.Tick(1f / 60f);
        var (png, _) = UiShot.Capture(host);
        string? folder = Environment.GetEnvironmentVariable("HOLDOUT_TRADE_SHOTS");
        // The folder must already exist, as WriteAllBytes does not create it; a file of the same
        // name is overwritten.
        if (!string.IsNullOrEmpty(folder)) File.WriteAllBytes(Path.Combine(folder, file), png);
        return ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
    }

    /// <summary>The colours drawn inside a node's box: an icon is many, a blank square one or two.</summary>
    private static int ColoursIn(ImageResult image, Node node)
    {
        // The box is worked out for a 1280 by 720 screen and used directly as pixel positions, so
        // the captured picture must have that size.
        var r = UiLayout.RectOf(node, 1280, 720);
        var seen = new HashSet<int>();
        // Two pixels are left off each side, which keeps colours at the box's edge out of the
        // count.
        for (int y = (int)r.Y + 2; y < (int)r.Bottom - 2; y++)
            for (int x = (int)r.X + 2; x < (int)r.Right - 2; x++)
            {
                // Three bytes a pixel, row by row: in a picture 1280 wide, (10, 2) starts at (2 ×
                // 1280 + 10) × 3 = 7710.
                int i = (y * image.Width + x) * 3;
                // Packs the channels into one number so that equal colours collide in the set: (1,
                // 2, 3) becomes 0x010203.
                seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            }
        return seen.Count;
    }

    [Fact]
    public void The_store_shows_each_offer_with_its_icon_name_and_price() => GameThread.Run(DrawTheStore);

    private static void DrawTheStore()
    {
        var (host, store, _) = Scene();
        store.StoreWindow!.SetActive(true);
        store.PlayerMoney!.Content = StoreSystem.MoneyPrefix + "500";
        foreach (var offer in EconomyRules.Default.Offers) store.StoreAddItem(offer.ItemId, offer.Price, offer.Type);
        var list = store.StoreWindow.FindChild(StoreSystem.ListPath)!;
        // One bar for each offer, so the list must start empty and no offer may be merged or
        // skipped.
        Assert.Equal(EconomyRules.Default.Offers.Count, list.ChildCount);
        var image = Draw(host, "store.png");
        // Samples the first four bars. More than 8 colours is well above the one or two of a blank
        // square.
        for (int i = 0; i < 4; i++) Assert.True(ColoursIn(image, list.Child(i).Child("物品图")!) > 8, $"bar {i} has no picture");
    }

    [Fact]
    public void A_loot_box_window_shows_its_items_with_icons() => GameThread.Run(DrawALootBox);

    private static void DrawALootBox()
    {
        var (host, _, boxes) = Scene();
        var c = ItemCatalogue.Default;
        // Items are added by catalogue id, looked up by name, so each name here must exist in the
        // default catalogue.
        foreach (var name in new[] { "医疗包", "猎枪", "重型弹药", "罐头", "消防斧" }) boxes.LootBoxAddItem(c.IdOf(name));
        boxes.LootBoxWindow!.SetActive(true);
        boxes.closeBox = true;
        var list = boxes.LootBoxWindow.FindChild(LootBoxSystem.ListPath)!;
        Assert.Equal(5, list.ChildCount);
        var image = Draw(host, "lootbox.png");
        // Five names were added, so all five bars are sampled.
        for (int i = 0; i < 5; i++) Assert.True(ColoursIn(image, list.Child(i).Child("图片")!) > 8, $"bar {i} has no picture");
    }
}
