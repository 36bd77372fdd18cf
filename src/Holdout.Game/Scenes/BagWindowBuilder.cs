using System.Collections.Immutable;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Settings;
using Holdout.Game.UI;
using Holdout.Protocol;

namespace Holdout.Game.Scenes;

/// <summary>
/// The bag window "背包窗口" with its component on "背包系统", and its HUD button "背包按钮" beside the store's:
/// a row per kind (弹药, 材料, 食物, 药品) holding a cell per catalogue item of that kind, named by the
/// item id, with its icon, its name and its count "数量".
/// </summary>
public static class BagWindowBuilder
{
    public const string WindowName = "背包窗口";
    public const string SystemName = "背包系统";
    public const string ButtonName = "背包按钮";
    public const string CountName = "数量";

    private const float Width = 600f, Height = 560f, RowHeight = 100f, CellWidth = 150f, HeadWidth = 64f;

    /// <summary>The kinds the bag shows, in its order, with their row captions.</summary>
    private static readonly ImmutableArray<(int Type, string Caption)> Rows =
    [
        (ItemTypes.Ammunition, "弹药"), (ItemTypes.Material, "材料"), (ItemTypes.Food, "食物"), (ItemTypes.Medicine, "药品"),
    ];

    public static BagWindow Build(Scene scene, Node ui, Node hud)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var window = UiKit.Window(ui, WindowName, new WindowOptions { Title = "背包", Width = Width, Height = Height, Hidden = true });
        var bag = scene.CreateNode(SystemName).AddComponent(new BagWindow { Window = window });
        var content = UiKit.ContentOf(window);
        var catalogue = ItemCatalogue.Default;
        var icons = Items.Items.Default;
        for (int r = 0; r < Rows.Length; r++)
        {
            var (type, caption) = Rows[r];
            var row = UiKit.Box(content, caption, Place.At(0f, 0f, 0, r * (RowHeight + 8), Width - 32, RowHeight));
            UiKit.Label(row, "类别", caption, Place.At(0f, 0.5f, 0, 0, HeadWidth, 40), Theme.BodySize, Theme.TextDim, TextAnchor.MiddleLeft, bold: true);
            var cells = UiKit.Row(row, "物品", Place.At(0f, 0.5f, HeadWidth, 0, Width - 32 - HeadWidth, RowHeight), spacing: 8f, justify: 0f);
            foreach (var kind in catalogue.Items)
                if (kind.Type == type) bag.Cells.Add(Cell(cells, kind, icons));
        }
        UiKit.Label(content, "说明", "食物和药品在需要时会自动使用",
            Place.At(0.5f, 1f, 0, 0, Width - 40, 28), Theme.SmallSize, Theme.TextDim, TextAnchor.MiddleCenter);

        var button = UiKit.Button(hud, ButtonName, "背包 (I)", Place.At(1f, 0f, -20 - 2 * (102 + 8), 434, 102, 44), onClick: bag.OpenOrClose);
        var text = button.Node.Child("Text")!.GetComponent<Text>()!;
        text.Node.AddComponent(new BindingHint { Action = GameAction.Bag, Caption = text, Prefix = "背包 (", Suffix = ")" });
        return bag;
    }

    /// <summary>One item's cell: its icon on the left, its name and its count on the right.</summary>
    private static BagWindow.Cell Cell(Node row, ItemKind kind, Items.Items icons)
    {
        var cell = UiKit.Panel(row, kind.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), Place.Sized(CellWidth, RowHeight - 8),
            new Color(0.18f, 0.19f, 0.17f, 0.95f), border: new Color(1, 1, 1, 0.12f));
        cell.GetComponent<Image>()!.RaycastTarget = false;
        string sprite = icons.Has(kind.Id) ? icons.ItemList[kind.Id].ItemImage ?? SpriteAtlas.White : SpriteAtlas.White;
        UiKit.Icon(cell, "图标", sprite, Place.At(0f, 0.5f, 8, 0, 56, 56));
        UiKit.Label(cell, "名称", kind.Name, Place.At(0f, 0f, 70, 10, CellWidth - 74, 30), Theme.SmallSize, Theme.Text, TextAnchor.MiddleLeft);
        var count = UiKit.Label(cell, CountName, "0", Place.At(0f, 1f, 70, -10, CellWidth - 80, 36), Theme.HeadingSize * 0.8f, Theme.Accent, TextAnchor.MiddleLeft, bold: true);
        return new BagWindow.Cell(kind.Id, count);
    }
}
