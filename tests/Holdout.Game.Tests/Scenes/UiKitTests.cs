/*
 * Builds UI node trees with the UiKit factory methods and compares the rectangles the layout gives
 * them with numbers worked out by hand. Each test starts from a bare canvas root, lets UiKit add
 * nodes below it, and resolves them through RectOf, which fixes the screen at 1280 by 720. No
 * scene or host runs, so a rectangle depends only on the options and places passed in.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;

namespace Holdout.Game.Tests.Scenes;

public class UiKitTests
{
    private static Rect RectOf(Node node) => UiLayout.RectOf(node, 1280, 720);

    private static Node Canvas()
    {
        var root = new Node("UI");
        root.AddComponent(new Canvas());
        return root;
    }

    [Fact]
    public void A_window_is_made_from_its_options_with_the_parts_named_as_callers_find_them()
    {
        var ui = Canvas();
        var window = UiKit.Window(ui, "背包", new WindowOptions
        {
            Title = "背包",
            Width = 500,
            Height = 300,
            Anchor = new Vector2(1f, 0f),
            Offset = new Vector2(-20, 20),
            ContentPadding = new Padding(10, 6, 30, 14),
            Layout = new VerticalStack(),
            Hidden = true,
        });
        Assert.False(window.ActiveSelf);
        Assert.NotNull(window.Child("遮罩"));
        Assert.Equal("背包", window.FindChild("窗口/标题栏/标题")!.GetComponent<Text>()!.Content);
        Assert.NotNull(window.FindChild("窗口/标题栏/关闭")!.GetComponent<Button>());

        var frame = RectOf(window.Child("窗口")!);
        // The anchor (1, 0) is the top right corner, and the window's own right edge is hung from
        // it: X = 1280 - 20 - 500 = 760, Y = 20.
        Assert.Equal(new Rect(1280 - 20 - 500, 20, 500, 300), frame);
        // The content area keeps the title bar and the padding free.
        var content = UiKit.ContentOf(window);
        // The padding reads left, top, right, bottom, so the width loses 10 + 30 = 40 and the
        // height 6 + 14 = 20 besides the title bar.
        Assert.Equal(new Rect(frame.X + 10, frame.Y + WindowOptions.TitleBarHeight + 6, 500 - 40, 300 - WindowOptions.TitleBarHeight - 20), RectOf(content));
        Assert.NotNull(content.GetComponent<VerticalStack>());

        // Hidden left the window inactive, so it is shown first; otherwise the last assertion
        // would hold without the button doing anything.
        window.SetActive(true);
        window.FindChild("窗口/标题栏/关闭")!.GetComponent<Button>()!.Press();
        Assert.False(window.ActiveSelf);
    }

    [Fact]
    public void Without_dimming_or_a_close_button_the_window_has_neither()
    {
        var window = UiKit.Window(Canvas(), "提示窗口", new WindowOptions { Title = "提示", Dim = false, CloseButton = false });
        Assert.Null(window.Child("遮罩"));
        Assert.Null(window.FindChild("窗口/标题栏/关闭"));
        // With no size, anchor or offset given, the window is 440 by 260 and centred on the
        // screen.
        Assert.Equal(new Rect(640 - 220, 360 - 130, 440, 260), RectOf(window.Child("窗口")!));
    }

    [Fact]
    public void A_scrolling_list_holds_a_column_as_tall_as_its_rows()
    {
        var ui = Canvas();
        var rows = UiKit.ScrollList(ui, "清单", Place.At(0, 0, 0, 0, 300, 100), spacing: 5);
        for (int i = 0; i < 4; i++) UiKit.Label(rows, $"行{i}", "行", Place.Sized(0, 30));
        Assert.Equal("内容", rows.Name);
        Assert.NotNull(rows.Parent!.GetComponent<ScrollView>());
        // Spacing goes between rows only: 120 + 15 = 135, which is taller than the 100 of the
        // visible frame.
        Assert.Equal(4 * 30 + 3 * 5, RectOf(rows).Height);
        // The second row starts after one row and one gap, 30 + 5 = 35, and its width gives up the
        // scroll bar.
        Assert.Equal(new Rect(0, 35, 300 - rows.Parent.GetComponent<ScrollView>()!.ScrollBarWidth, 30), RectOf(rows.Child("行1")!));
    }

    [Fact]
    public void A_pinned_place_keeps_its_anchors_inside_a_column()
    {
        var ui = Canvas();
        var column = UiKit.Column(ui, "列", Place.At(0, 0, 0, 0, 200, 400), spacing: 10);
        UiKit.Label(column, "甲", "甲", Place.Sized(0, 40));
        var pinned = UiKit.Label(column, "底", "底", Place.At(0.5f, 1f, 0, -5, 100, 20).Pin()).Node;
        var second = UiKit.Label(column, "乙", "乙", Place.Sized(0, 40)).Node;
        // Anchored to the bottom centre: X = (200 - 100) / 2 = 50 and Y = 400 - 5 - 20 = 375.
        Assert.Equal(new Rect(50, 375, 100, 20), RectOf(pinned));
        // The column skips the pinned label, so this one follows the first directly at 40 + 10 =
        // 50.
        Assert.Equal(new Rect(0, 50, 200, 40), RectOf(second));
    }
}
