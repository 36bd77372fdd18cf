using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;

namespace Holdout.Desktop.Tests;

/// <summary>
/// A window built only from the UI kit's containers, for the screenshot test: a stock list of thirty rows
/// that scrolls (each row an icon, a name and a count side by side), a grid of quick-slot icons, and a row of
/// buttons along the bottom. It lives with the tests: the game itself has no such window. The icons come from
/// <see cref="GameIcons"/>, which the host's atlas must hold.
/// </summary>
public static class UiListDemo
{
    public const string ListPath = "UI/物资清单/窗口/内容区/清单";

    private static readonly string[] Names =
    [
        "绷带", "急救包", "罐头", "矿泉水", "手枪弹药", "步枪弹药", "木板", "铁钉", "汽油", "电池",
        "手电筒", "对讲机", "压缩饼干", "抗生素", "止痛药", "绳索", "铁丝网", "撬棍", "斧头", "霰弹",
    ];

    private static readonly string[] Icons = [GameIcons.Medkit, GameIcons.Pistol, GameIcons.Sunny, GameIcons.Rain, GameIcons.HeavyRain, GameIcons.Marker];

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var camera = scene.CreateNode("Main Camera");
        camera.AddComponent(new Holdout.Engine.Rendering.Camera { BackgroundColor = new Color(0.16f, 0.18f, 0.17f) });
        var ui = UiKit.Canvas(scene, "UI");
        var window = UiKit.Window(ui, "物资清单", new WindowOptions
        {
            Title = "物资清单",
            Width = 620,
            Height = 600,
            Anchor = new Vector2(0.5f, 0.5f),
            Offset = new Vector2(-150, 0),
            Layout = new VerticalStack { Spacing = 10 },
        });
        var content = UiKit.ContentOf(window);

        var header = UiKit.Row(content, "表头", Place.Sized(0, 30), spacing: 12, justify: 0f);
        UiKit.Label(header, "图标", "", Place.Sized(40, 30));
        UiKit.Label(header, "名称", "物品", Place.Sized(380, 30), Theme.SmallSize, Theme.TextDim);
        UiKit.Label(header, "数量", "数量", Place.Sized(110, 30), Theme.SmallSize, Theme.TextDim, TextAnchor.MiddleRight);

        var rows = UiKit.ScrollList(content, "清单", Place.Sized(0, 430), spacing: 4);
        for (int i = 0; i < 30; i++)
        {
            var row = UiKit.Panel(rows, $"行{i + 1}", Place.Sized(0, 44), i % 2 == 0 ? new Color(1, 1, 1, 0.07f) : new Color(1, 1, 1, 0.03f), ImageShape.RoundedRectangle);
            row.AddComponent(new HorizontalStack { Spacing = 12, Padding = new Padding(8, 0), StretchChildren = false });
            UiKit.Icon(row, "图标", Icons[i % Icons.Length], Place.Sized(36, 36));
            UiKit.Label(row, "名称", $"{i + 1:00}. {Names[i % Names.Length]}", Place.Sized(380, 40), Theme.BodySize, Theme.Text);
            UiKit.Label(row, "数量", $"× {(i * 7) % 23 + 1}", Place.Sized(100, 40), Theme.BodySize, Theme.Accent, TextAnchor.MiddleRight);
        }

        var buttons = UiKit.Row(content, "操作", Place.Sized(0, 46), spacing: 16);
        UiKit.Button(buttons, "使用", "使用", Place.Sized(130, 44));
        UiKit.Button(buttons, "丢弃", "丢弃", Place.Sized(130, 44), Theme.ButtonSecondary);
        UiKit.Button(buttons, "整理", "整理", Place.Sized(130, 44), Theme.ButtonSecondary);

        var quick = UiKit.Window(ui, "快捷栏", new WindowOptions { Title = "快捷栏", Width = 260, Height = 312, Anchor = new Vector2(0.5f, 0.5f), Offset = new Vector2(330, 0), Dim = false, CloseButton = false });
        var grid = UiKit.Grid(UiKit.ContentOf(quick), "格子", Place.Fill(), new Vector2(68, 68), spacing: 10, columns: 3);
        for (int i = 0; i < 9; i++)
        {
            var cell = UiKit.Panel(grid, $"格{i + 1}", Place.Sized(68, 68), new Color(0, 0, 0, 0.35f), ImageShape.RoundedRectangle, Theme.PanelBorder);
            UiKit.Icon(cell, "图标", Icons[i % Icons.Length], Place.Fill(10));
        }
    }
}
