/*
 * Checks the user interface from input to layout: anchored widgets, stacks, grids, scrolling
 * lists, held buttons, panels over world points, and the atlas that holds the sprites. Helpers
 * such as Screen build a small scene; tests then queue pointer, wheel or text events on Host.Input
 * and run a frame so that the widgets react. Layout tests instead call Resolve, or walk a canvas
 * with a visitor that records names and rectangles. Coordinates assume a 1280 by 720 window, where
 * the canvas scale is 1, with y growing downwards.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// The anchor fractions act as the pivot too. Anchor (0, 1) with offset (150, -150) and size
    /// 200 by 200 puts the left edge at 0 + 150 and the top at 720 - 150 - 200 = 370.
    /// </summary>
    private static Node Widget(Node parent, string name, float ax, float ay, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.AddComponent(new RectTransform()).Place(ax, ay, x, y, w, h);
        return n;
    }

    /// <summary>A press and release at one point of the window.</summary>
    private static void Tap(TestWorld world, float x, float y)
    {
        world.Host.Input.Pointer(PointerAction.Down, x, y);
        world.Host.Input.Pointer(PointerAction.Up, x, y);
    }

    /// <summary>
    /// The tests' pointer positions depend on these rectangles: button 540..740 by 330..390, field
    /// 490..790 by 100..140, joystick 150..350 by 370..570 and overlay 1180..1280 by 0..100. None
    /// overlaps another, so a press meets one widget at most. Moving a widget here means changing
    /// the coordinates in the tests.
    /// </summary>
    private static (TestWorld World, Button Button, InputField Field, Joystick Stick, Node Overlay) Screen()
    {
        var world = new TestWorld();
        var ui = world.Scene.CreateNode("UI");
        ui.AddComponent(new Canvas());
        var button = Widget(ui, "按钮", 0.5f, 0.5f, 0, 0, 200, 60).AddComponent(new Button());
        var field = Widget(ui, "输入", 0.5f, 0f, 0, 100, 300, 40).AddComponent(new InputField { CharacterLimit = 5 });
        var stick = Widget(ui, "摇杆", 0f, 1f, 150, -150, 200, 200).AddComponent(new Joystick());
        var overlay = Widget(ui, "遮罩", 1f, 0f, 0, 0, 100, 100);
        overlay.AddComponent(new Image());
        world.Run(1);
        return (world, button, field, stick, overlay);
    }

    [Fact]
    public void Anchored_rectangles_follow_their_anchors_pivots_and_offsets()
    {
        var parent = new Rect(0, 0, 1280, 720);
        // Half the size is taken off the anchor point: 640 - 100 = 540 and 360 - 30 = 330.
        var centred = new RectTransform().Place(0.5f, 0.5f, 0, 0, 200, 60).Resolve(parent);
        Assert.Equal(new Rect(540, 330, 200, 60), centred);
        var bottomLeft = new RectTransform().Place(0f, 1f, 150, -150, 200, 200).Resolve(parent);
        Assert.Equal(new Rect(150, 370, 200, 200), bottomLeft);
        // An inset of 10 on all four sides takes 20 off both width and height.
        var stretched = new RectTransform().Stretch(10).Resolve(parent);
        Assert.Equal(new Rect(10, 10, 1260, 700), stretched);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, so the reference area fits, and
    /// the root rectangle is the window divided by it. 1280 by 1024 gives min(1, 1.42) = 1 and
    /// keeps its spare height; 2560 by 1440 gives 2 and a root of 1280 by 720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(2560, 1440, 2f, 1280f, 720f)]
    [InlineData(1280, 1024, 1f, 1280f, 1024f)]
    [InlineData(1920, 720, 1f, 1920f, 720f)]
    public void The_canvas_scales_with_the_screen_keeping_the_reference_area_visible(int w, int h, float scale, float rw, float rh)
    {
        var canvas = new Canvas();
        Assert.Equal(scale, canvas.ScaleFor(w, h), 3);
        var r = canvas.RootRect(w, h);
        Assert.Equal(rw, r.Width, 2);
        Assert.Equal(rh, r.Height, 2);
    }

    [Fact]
    public void A_click_presses_the_button_under_the_pointer_and_a_drag_off_it_does_not()
    {
        var (world, button, _, _, _) = Screen();
        int clicks = 0;
        button.AddListener(() => clicks++);

        world.Host.Input.Pointer(PointerAction.Down, 640, 360);
        // The pointer moves a little between press and release but stays inside the button, so
        // this still counts as a click.
        world.Host.Input.Pointer(PointerAction.Up, 645, 362);
        world.Run(1);
        Assert.Equal(1, clicks);

        world.Host.Input.Pointer(PointerAction.Down, 640, 360);
        world.Host.Input.Pointer(PointerAction.Move, 100, 100);
        // The release falls outside the button, so the press that began on it yields no click and
        // the count stays at 1.
        world.Host.Input.Pointer(PointerAction.Up, 100, 100);
        world.Run(1);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Tap(world, 640, 360);
        world.Run(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clicks_use_the_scaled_layout_of_a_larger_window()
    {
        var (world, button, _, _, _) = Screen();
        // Enlarged after the first frame. The button's centre is now at pixel (1280, 720), well
        // past the 740 where it ended before, so the tap lands only if hit testing follows the new
        // window size.
        world.Host.ScreenWidth = 2560;
        world.Host.ScreenHeight = 1440;
        int clicks = 0;
        button.AddListener(() => clicks++);
        Tap(world, 1280, 720);
        world.Run(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_element_drawn_on_top_takes_the_press()
    {
        var (world, button, _, _, _) = Screen();
        int clicks = 0;
        button.AddListener(() => clicks++);
        // Added last, so it is drawn over its siblings. It covers 440..840 by 160..560, the whole
        // button included, and its Image alone is enough to take the press although it has no
        // listener.
        var cover = Widget(world.Host.Find("UI")!, "盖板", 0.5f, 0.5f, 0, 0, 400, 400);
        cover.AddComponent(new Image());
        Tap(world, 640, 360);
        world.Run(1);
        Assert.Equal(0, clicks);

        // An inactive node takes no part in hit testing, so the same tap now reaches the button.
        cover.SetActive(false);
        Tap(world, 640, 360);
        world.Run(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Typed_and_input_method_text_reaches_only_the_focused_field()
    {
        var (world, _, field, _, _) = Screen();
        string? ended = null;
        field.EndEdit += t => ended = t;
        // No field has the focus, so the frame drops this text; it does not turn up later when the
        // field is focused.
        world.Host.Input.TypeText("ignored");
        world.Run(1);
        Assert.Equal("", field.Text);

        Tap(world, 640, 120);
        world.Run(1);
        Assert.True(field.IsFocused);

        // The third character is a surrogate pair. Backspace has to remove both halves: a leftover
        // half would use up one place of the five-character limit. With it gone, two characters
        // remain and "abcdef" is cut to "abc".
        world.Host.Input.TypeText("玩家𠀀");
        world.Host.Input.TypeChar('\b');
        world.Host.Input.TypeText("abcdef");
        world.Run(1);
        Assert.Equal("玩家abc", field.Text);

        // A line feed is not added to the text; it ends the edit, which drops the focus and raises
        // EndEdit with the final text.
        world.Host.Input.TypeChar('\n');
        world.Run(1);
        Assert.False(field.IsFocused);
        Assert.Equal("玩家abc", ended);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit()
    {
        var (world, _, field, _, _) = Screen();
        field.Focus();
        // This point lies outside all the widgets. The press alone ends the edit, with no release
        // needed.
        world.Host.Input.Pointer(PointerAction.Down, 5, 5);
        world.Run(1);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// The stick's centre is (250, 470) and its radius 100, so the axes are (x - 250) / 100 and
    /// (470 - y) / 100, with up positive. Offsets longer than 1 are shortened to length 1 with
    /// their direction kept: (450, 270) gives (2, 2), which becomes (0.7071, 0.7071).
    /// </summary>
    [Theory]
    [InlineData(250, 470, 0f, 0f)]
    [InlineData(350, 470, 1f, 0f)]
    [InlineData(250, 370, 0f, 1f)]
    [InlineData(200, 470, -0.5f, 0f)]
    [InlineData(900, 470, 1f, 0f)]
    [InlineData(450, 270, 0.7071f, 0.7071f)]
    public void Dragging_the_joystick_gives_axes_inside_the_unit_circle(float x, float y, float h, float v)
    {
        var (world, _, _, stick, _) = Screen();
        world.Host.Input.Pointer(PointerAction.Down, 250, 470);
        world.Host.Input.Pointer(PointerAction.Move, x, y);
        world.Run(1);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        Assert.True(stick.IsDragged);

        // Letting go springs the stick back to exactly zero, wherever the release happens.
        world.Host.Input.Pointer(PointerAction.Up, x, y);
        world.Run(1);
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    /// <summary>
    /// A drag of 50 over the radius of 100 is half deflection, multiplied by the sensitivity and
    /// then limited to 1: a factor of 0.5 gives 0.25, while 9 would give 4.5 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(9f, 1f)]
    public void The_sensitivity_scales_the_joystick_drag(float sensitivity, float deflection)
    {
        var (world, _, _, stick, _) = Screen();
        world.Host.Ui.StickSensitivity = sensitivity;
        world.Host.Input.Pointer(PointerAction.Down, 250, 470);
        world.Host.Input.Pointer(PointerAction.Move, 300, 470);
        world.Run(1);
        Assert.Equal(deflection, stick.Horizontal, 3);
    }

    /// <summary>
    /// A usable scale is applied as given, one that is too small is raised to MinScale, and NaN
    /// falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1.25f)]
    [InlineData(0.1f, UiSystem.MinScale)]
    [InlineData(float.NaN, 1f)]
    public void The_ui_scale_multiplies_every_canvas_and_moves_what_the_pointer_hits(float scale, float applied)
    {
        var (world, button, _, _, _) = Screen();
        world.Host.Ui.Scale = scale;
        var canvas = world.Host.Find("UI")!.GetComponent<Canvas>()!;
        // At the reference size the canvas's own scale is 1, so ScaleFor returns the applied user
        // scale by itself.
        Assert.Equal(applied, canvas.ScaleFor(1280, 720), 4);
        // The button's top-left corner in pixels lies at the canvas's centre less half its scaled size.
        float left = 640 - 100 * applied, top = 360 - 30 * applied;
        // With a scale of 1.25 the corner is at (515, 322.5). The probes lie 2 pixels inside it
        // and 4 to its left, so a hit area still at scale 1, starting at 540, would fail the first
        // check.
        Assert.Same(button, world.Host.Ui.HitTest(left + 2, top + 2).Hit);
        Assert.NotSame(button, world.Host.Ui.HitTest(left - 4, top + 2).Hit);
    }

    [Fact]
    public void Keys_drive_the_joystick_when_it_is_not_dragged()
    {
        var (world, _, _, stick, _) = Screen();
        // Both keys together make a vector of length √2, which is brought back to length 1, so a
        // diagonal is no stronger than a single direction. The (-1, 0) below already has length 1
        // and passes unchanged.
        world.Host.Input.StickAxis = new Vector2(1, 1);
        world.Run(1);
        Assert.Equal(MathF.Sqrt(0.5f), stick.Horizontal, 3);
        Assert.Equal(MathF.Sqrt(0.5f), stick.Vertical, 3);
        world.Host.Input.StickAxis = new Vector2(-1, 0);
        world.Run(1);
        Assert.Equal(-1f, stick.Horizontal);
    }

    [Fact]
    public void Sliders_clamp_and_round_and_report_their_fraction()
    {
        var s = new Slider { MinValue = 0, MaxValue = 200, WholeNumbers = true };
        float? reported = null;
        s.ValueChanged += v => reported = v;
        // WholeNumbers rounds 50.4 to 50, and the fraction is taken from the rounded value: 50 /
        // 200 = 0.25.
        s.Value = 50.4f;
        Assert.Equal(50f, s.Value);
        Assert.Equal(0.25f, s.Normalized);
        // The event carries the value after clamping, 200, not the 999 that was assigned.
        s.Value = 999;
        Assert.Equal(200f, s.Value);
        Assert.Equal(200f, reported);
    }

    /// <summary>
    /// An integer field takes a minus sign at the start alone, so the last one is dropped along
    /// with the letter. A password field keeps its text as typed and masks just the DisplayText,
    /// with one asterisk for each of the two characters.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(InputContentType.Password, "秘密", "秘密")]
    public void Fields_accept_what_their_content_type_allows(InputContentType type, string typed, string expected)
    {
        var f = new InputField { ContentType = type };
        // The field stands alone without a node or a frame; it is focused first and the typed text
        // is handed to Receive directly.
        f.Focus();
        f.Receive(new System.Text.StringBuilder(typed));
        Assert.Equal(expected, f.Text);
        if (type == InputContentType.Password) Assert.Equal("**", f.DisplayText);
    }
}

public class BackKeyTests
{
    /// <summary>
    /// Counts the Updates that find the flag set, so a press that is missed gives 0 and one that
    /// lingers gives more than 1.
    /// </summary>
    private sealed class BackWatcher : Component
    {
        public int Seen { get; private set; }

        protected override void Update()
        {
            if (Host.Input.BackPressed) Seen++;
        }
    }

    [Fact]
    public void The_back_key_is_seen_for_exactly_one_frame()
    {
        var world = new TestWorld();
        var watcher = world.Scene.CreateNode("w").AddComponent(new BackWatcher());
        world.Run(1);
        // Pressed between frames, so the flag must last until the next frame's Update and be gone
        // by the one after; the three frames give a lingering flag the chance to be counted again.
        world.Host.Input.PressBack();
        world.Run(3);
        Assert.Equal(1, watcher.Seen);
    }
}

/// <summary>Stacks, grids and scrolling lists: where they put their children, and how a list moves and clips.</summary>
public class UiContainerTests
{
    /// <summary>
    /// Sets a size and no position: the stack or grid on the parent decides where the child goes.
    /// </summary>
    private static Node Sized(Node parent, string name, float w, float h)
    {
        var n = parent.AddChild(name);
        n.AddComponent(new RectTransform()).Sized(w, h);
        return n;
    }

    /// <summary>
    /// Lays the canvas out directly for a 1280 by 720 window, without running a frame, and returns
    /// the visited nodes in visiting order.
    /// </summary>
    private static List<(string Name, Rect Rect, Rect Clip)> Layout(Canvas canvas)
    {
        var probe = new Recording([]);
        UiLayout.Walk(canvas, 1280, 720, ref probe);
        return probe.Seen;
    }

    /// <summary>
    /// A struct passed by reference to the walk. It holds only a reference to its list, so the
    /// entries survive even if the struct is copied.
    /// </summary>
    private readonly struct Recording(List<(string, Rect, Rect)> seen) : IUiVisitor
    {
        public List<(string Name, Rect Rect, Rect Clip)> Seen => seen;

        public void Visit(Node node, Rect rect, Rect clip) => seen.Add((node.Name, rect, clip));
    }

    /// <summary>
    /// Single fails when the name was not visited or was visited twice, so names looked up here
    /// must be unique within the layout.
    /// </summary>
    private static Rect RectNamed(List<(string Name, Rect Rect, Rect Clip)> seen, string name) => seen.Single(s => s.Name == name).Rect;

    /// <summary>
    /// The box covers 100..400 by 50..450. No frame is run here; the tests add a container to the
    /// box and lay it out themselves.
    /// </summary>
    private static (TestWorld World, Canvas Canvas, Node Box) Screen()
    {
        var world = new TestWorld();
        var ui = world.Scene.CreateNode("UI");
        var canvas = ui.AddComponent(new Canvas());
        var box = ui.AddChild("盒");
        box.AddComponent(new RectTransform()).Place(0, 0, 100, 50, 300, 400);
        return (world, canvas, box);
    }

    [Fact]
    public void A_vertical_stack_puts_its_active_children_one_under_another_inside_its_padding()
    {
        var (_, canvas, box) = Screen();
        // The padding is left 10, top 8, right 20, bottom 8. Children start at x = 100 + 10 and
        // are stretched to 300 - 10 - 20 = 270 wide, whatever width they ask for.
        box.AddComponent(new VerticalStack { Padding = new Padding(10, 8, 20, 8), Spacing = 6 });
        Sized(box, "a", 50, 30);
        // Its height of 999 would push the later children far down if inactive nodes took up room.
        Sized(box, "隐藏", 50, 999).SetActive(false);
        Sized(box, "b", 50, 40);
        Sized(box, "c", 50, 50);
        var seen = Layout(canvas);
        // The first top is 50 + 8 = 58; each next one adds the height before it and the gap of 6:
        // 58 + 30 + 6 = 94, then 94 + 40 + 6 = 140.
        Assert.Equal(new Rect(110, 58, 270, 30), RectNamed(seen, "a"));
        Assert.Equal(new Rect(110, 94, 270, 40), RectNamed(seen, "b"));
        Assert.Equal(new Rect(110, 140, 270, 50), RectNamed(seen, "c"));
        Assert.DoesNotContain(seen, s => s.Name == "隐藏");

        // Fitted to its content it is as tall as padding, children and gaps, its top where it was.
        box.GetComponent<VerticalStack>()!.FitContent = true;
        Assert.Equal(new Rect(100, 50, 300, 8 + 30 + 6 + 40 + 6 + 50 + 8), RectNamed(Layout(canvas), "盒"));
    }

    [Fact]
    public void A_horizontal_stack_lays_children_side_by_side_and_can_centre_them()
    {
        var (_, canvas, box) = Screen();
        var stack = box.AddComponent(new HorizontalStack { Padding = new Padding(5), Spacing = 10, StretchChildren = false, Align = 0.5f });
        Sized(box, "a", 60, 20);
        Sized(box, "b", 80, 40);
        var seen = Layout(canvas);
        // Padding leaves 55..445 in height. Without stretching the children keep their own heights
        // and are centred in it: 55 + (390 - 20) / 2 = 240 and 55 + (390 - 40) / 2 = 230. Across,
        // b starts at 105 + 60 + 10 = 175.
        Assert.Equal(new Rect(105, 240, 60, 20), RectNamed(seen, "a"));
        Assert.Equal(new Rect(175, 230, 80, 40), RectNamed(seen, "b"));

        // Centred: the row (5 + 60 + 10 + 80 + 5 = 160 wide) sits in the middle of the 300.
        stack.Justify = 0.5f;
        // Half of the spare 300 - 160 = 140 moves the row by 70, so a goes from 105 to 175.
        Assert.Equal(new Rect(175, 240, 60, 20), RectNamed(Layout(canvas), "a"));
    }

    /// <summary>
    /// With Columns at 0 the grid fits as many as it can: 280 of inner width holds four cells of 60
    /// with gaps of 10 (270). Cells follow row by row, 70 apart: index 5 in four columns is column
    /// 1, row 1, at (110 + 70, 60 + 70); in two columns it is column 1, row 2, at (180, 200).
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0, 110f, 60f)]
    [InlineData(0, 4, 3, 320f, 60f)]
    [InlineData(0, 4, 5, 180f, 130f)]
    [InlineData(2, 2, 5, 180f, 200f)]
    public void A_grid_fills_rows_of_equal_cells(int columns, int expectedColumns, int index, float x, float y)
    {
        var (_, canvas, box) = Screen();
        var grid = box.AddComponent(new Grid { CellSize = new Vector2(60, 60), Spacing = 10, RowSpacing = 10, Padding = new Padding(10), Columns = columns });
        // The children ask for 1 by 1 but get the full cell, so their own size has no effect in a
        // grid.
        for (int i = 0; i < 8; i++) Sized(box, $"格{i}", 1, 1);
        Assert.Equal(expectedColumns, grid.ColumnsFor(300));
        Assert.Equal(new Rect(x, y, 60, 60), RectNamed(Layout(canvas), $"格{index}"));
    }

    [Fact]
    public void The_rectangle_of_a_placed_child_found_by_walking_up_matches_the_layout()
    {
        var (world, canvas, box) = Screen();
        box.AddComponent(new VerticalStack { Spacing = 4 });
        Sized(box, "a", 10, 30);
        var b = Sized(box, "b", 10, 30);
        // The walk works down from the canvas while RectOf starts at the node and climbs; both
        // must give the same rectangle, container placement included.
        Assert.Equal(RectNamed(Layout(canvas), "b"), UiLayout.RectOf(b, 1280, 720));
        // The top is 50 + 30 + 4 = 84: the box, the first child and the gap.
        Assert.Equal(new Rect(100, 84, 300, 30), UiLayout.RectOf(b, world.Host.ScreenWidth, world.Host.ScreenHeight));
    }

    /// <summary>A 300x200 list at (100, 100) of 30 rows 40 tall: 1200 of content, so 1000 to scroll.</summary>
    private static (TestWorld World, Canvas Canvas, ScrollView List, List<Button> Rows, Button Below) ListScreen()
    {
        var world = new TestWorld();
        var ui = world.Scene.CreateNode("UI");
        var canvas = ui.AddComponent(new Canvas());
        var viewport = ui.AddChild("列表");
        viewport.AddComponent(new RectTransform()).Place(0, 0, 100, 100, 300, 200);
        var list = viewport.AddComponent(new ScrollView());
        var content = viewport.AddChild("内容");
        content.AddComponent(new RectTransform()).TopStretch(0);
        // FitContent makes the content node as tall as its rows, 30 * 40 = 1200, which is the
        // height the list scrolls over.
        content.AddComponent(new VerticalStack { FitContent = true });
        var rows = new List<Button>();
        for (int i = 0; i < 30; i++)
        {
            // The width of 0 does not matter, since the stack stretches its rows to its own width.
            var row = Sized(content, $"行{i}", 0, 40);
            row.AddComponent(new Image());
            rows.Add(row.AddComponent(new Button()));
        }
        // A button just under the list, where hidden rows would be if they were not clipped.
        var below = ui.AddChild("下方");
        below.AddComponent(new RectTransform()).Place(0, 0, 100, 300, 300, 100);
        var belowButton = below.AddComponent(new Button());
        world.Run(1);
        Layout(canvas);
        return (world, canvas, list, rows, belowButton);
    }

    [Fact]
    public void The_list_measures_its_content_and_clips_its_rows_to_the_viewport()
    {
        var (_, canvas, list, _, _) = ListScreen();
        Assert.Equal(1200f, list.ContentHeight);
        // The range is the content less the viewport: 1200 - 200.
        Assert.Equal(1000f, list.MaxOffset);
        var seen = Layout(canvas);
        // Rows are as wide as the viewport less the bar; only those touching the viewport are visited.
        Assert.Equal(new Rect(100, 100, 290, 40), RectNamed(seen, "行0"));
        // Row 5 starts at 100 + 5 * 40 = 300, exactly on the viewport's bottom edge, and still
        // counts as touching; row 6 starts at 340 and is left out.
        Assert.Contains(seen, s => s.Name == "行5");
        Assert.DoesNotContain(seen, s => s.Name == "行6");
        Assert.Equal(new Rect(100, 100, 290, 200), seen.Single(s => s.Name == "行0").Clip);

        list.Offset = 420;
        seen = Layout(canvas);
        // Row 10 starts at 400 in the content, so at this offset its top lies at 80, partly above
        // the viewport, and its rectangle is reported whole instead of cut to the clip.
        Assert.Equal(new Rect(100, 100 - 420 + 400, 290, 40), RectNamed(seen, "行10"));
        Assert.DoesNotContain(seen, s => s.Name == "行0");
    }

    /// <summary>
    /// A notch moves the list by 60, and negative notches scroll down. Two down and one up leave
    /// 60; scrolling up from the top stays at 0, and 100 notches down would be 6000 but stop at
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1f }, 60f)]
    [InlineData(new[] { -1f, -1f, 1f }, 60f)]
    [InlineData(new[] { 5f }, 0f)]
    [InlineData(new[] { -100f }, 1000f)]
    public void The_wheel_over_the_list_scrolls_it_by_steps_within_its_range(float[] notches, float offset)
    {
        var (world, _, list, _, _) = ListScreen();
        foreach (float n in notches)
        {
            // The pointer position decides which list the wheel moves, and (200, 150) lies inside
            // this one.
            world.Host.Input.Wheel(n, 200, 150);
            world.Run(1);
        }
        Assert.Equal(offset, list.Offset);
    }

    [Fact]
    public void The_wheel_elsewhere_leaves_the_list_alone()
    {
        var (world, _, list, _, _) = ListScreen();
        // At x = 800 the pointer is far right of the list, which ends at 400.
        world.Host.Input.Wheel(-3, 800, 150);
        world.Run(1);
        Assert.Equal(0f, list.Offset);
    }

    [Fact]
    public void Dragging_a_row_scrolls_the_list_and_the_row_lets_go_without_a_click()
    {
        var (world, _, list, rows, _) = ListScreen();
        int clicks = 0, released = 0;
        rows[2].AddListener(() => clicks++);
        rows[2].Released += () => released++;
        // Row 2 spans 180..220 on screen, so the press lands on it; the following move of 5 is too
        // short to count as a drag.
        world.Host.Input.Pointer(PointerAction.Down, 200, 190);
        world.Host.Input.Pointer(PointerAction.Move, 200, 185);
        world.Run(1);
        // Under the threshold the row keeps the press.
        Assert.True(rows[2].IsHeld);
        Assert.Equal(0f, list.Offset);

        world.Host.Input.Pointer(PointerAction.Move, 200, 90);
        world.Run(1);
        // The offset is the whole distance from the press, 190 - 90 = 100, not just the part past
        // the threshold. When the list takes over the drag, the row raises Released once and loses
        // its chance to click.
        Assert.Equal(100f, list.Offset);
        Assert.False(rows[2].IsHeld);
        Assert.Equal(1, released);

        // Past the end it stops at the end, and dragging back down brings it back.
        world.Host.Input.Pointer(PointerAction.Move, 200, -2000);
        world.Run(1);
        Assert.Equal(1000f, list.Offset);
        world.Host.Input.Pointer(PointerAction.Move, 200, 150);
        world.Run(1);
        // Still measured from the press point, 190 - 150 = 40, so the long overshoot past the end
        // does not have to be dragged back first.
        Assert.Equal(40f, list.Offset);
        world.Host.Input.Pointer(PointerAction.Move, 200, 400);
        // 190 - 400 would be negative, so the offset stops at 0. The release must not click,
        // although the gesture started on a row.
        world.Host.Input.Pointer(PointerAction.Up, 200, 400);
        world.Run(1);
        Assert.Equal(0f, list.Offset);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dragging_the_bar_moves_the_content_by_the_bars_proportion()
    {
        var (world, _, list, _, _) = ListScreen();
        // The thumb is 200 * 200 / 1200 tall; its 166.7 of travel stand for the 1000 of offset.
        var thumb = list.Thumb(new Rect(100, 100, 300, 200));
        Assert.Equal(200f * 200f / 1200f, thumb.Height, 3);
        // x = 395 is in the bar, the right-hand 10 of the viewport, and y = 110 is on the thumb,
        // which spans 100 to about 133.
        world.Host.Input.Pointer(PointerAction.Down, 395, 110);
        // Half of the thumb's travel, so the content moves through half of its range, 500.
        world.Host.Input.Pointer(PointerAction.Move, 395, 110 + (200 - thumb.Height) / 2);
        world.Run(1);
        Assert.Equal(500f, list.Offset, 2);
        world.Host.Input.Pointer(PointerAction.Up, 395, 200);
        world.Run(1);
    }

    [Fact]
    public void A_click_reaches_only_rows_inside_the_viewport()
    {
        var (world, canvas, list, rows, below) = ListScreen();
        int rowClicks = 0, belowClicks = 0;
        foreach (var r in rows) r.AddListener(() => rowClicks++);
        below.AddListener(() => belowClicks++);
        // Row 5 ends at 340 in content; below the viewport's bottom (300) the click is the button's under the list.
        world.Host.Input.Pointer(PointerAction.Down, 200, 320);
        world.Host.Input.Pointer(PointerAction.Up, 200, 320);
        world.Run(1);
        // The hidden part of row 5 would cover this point; clipping has to apply to hit testing as
        // well as to drawing.
        Assert.Equal((0, 1), (rowClicks, belowClicks));

        // Scrolled so that row 10 (400..440 in content) shows at 180..220 on screen.
        list.Offset = 320;
        Layout(canvas);
        int tenth = 0;
        rows[10].AddListener(() => tenth++);
        world.Host.Input.Pointer(PointerAction.Down, 200, 200);
        world.Host.Input.Pointer(PointerAction.Up, 200, 200);
        world.Run(1);
        Assert.Equal(1, tenth);
    }

    [Fact]
    public void A_shorter_content_cannot_scroll_and_a_shrinking_one_pulls_the_offset_back()
    {
        var (_, canvas, list, rows, _) = ListScreen();
        list.Offset = 1000;
        for (int i = 10; i < 30; i++) rows[i].Node.SetActive(false);
        // Ten rows leave 400 of content and a range of 400 - 200 = 200. The old offset of 1000 is
        // now out of range and has been pulled back to 200 after the walk.
        Layout(canvas);
        Assert.Equal(200f, list.MaxOffset);
        Assert.Equal(200f, list.Offset);
        for (int i = 3; i < 10; i++) rows[i].Node.SetActive(false);
        // Three rows are 120 tall, less than the viewport's 200, so the range is empty: the offset
        // returns to 0 and ScrollBy has no effect.
        Layout(canvas);
        Assert.False(list.CanScroll);
        Assert.Equal(0f, list.Offset);
        list.ScrollBy(50);
        Assert.Equal(0f, list.Offset);
    }
}

/// <summary>Buttons report the press and the release as well as the click: a fire button is held.</summary>
public class ButtonHoldTests
{
    /// <summary>
    /// The button covers 540..740 by 310..410. The three handlers write to one list, so the tests
    /// can check the order of the events as well as their number.
    /// </summary>
    private static (TestWorld World, Button Button, List<string> Events) Screen()
    {
        var world = new TestWorld();
        var ui = world.Scene.CreateNode("UI");
        ui.AddComponent(new Canvas());
        var node = ui.AddChild("开火");
        node.AddComponent(new RectTransform()).Place(0.5f, 0.5f, 0, 0, 200, 100);
        var button = node.AddComponent(new Button());
        var events = new List<string>();
        button.Pressed += () => events.Add("pressed");
        button.Released += () => events.Add("released");
        button.AddListener(() => events.Add("click"));
        world.Run(1);
        return (world, button, events);
    }

    [Fact]
    public void A_press_holds_the_button_until_the_release_which_clicks_over_it()
    {
        var (world, button, events) = Screen();
        world.Host.Input.Pointer(PointerAction.Down, 640, 360);
        // Pressed is raised once, when the press arrives, and not again in the frames during which
        // the button stays held.
        world.Run(3);
        Assert.True(button.IsHeld);
        Assert.Equal(["pressed"], events);
        world.Host.Input.Pointer(PointerAction.Up, 650, 370);
        world.Run(1);
        Assert.False(button.IsHeld);
        // Released comes before the click, so a click handler already finds the press over.
        Assert.Equal(["pressed", "released", "click"], events);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_report_both_and_click_once()
    {
        var (world, _, events) = Screen();
        world.Host.Input.Pointer(PointerAction.Down, 640, 360);
        world.Host.Input.Pointer(PointerAction.Up, 640, 360);
        // Both events wait in the queue and are handled in order within the one frame, so a very
        // quick tap is not lost.
        world.Run(1);
        Assert.Equal(["pressed", "released", "click"], events);
    }

    [Fact]
    public void A_release_off_the_button_releases_it_without_a_click()
    {
        var (world, button, events) = Screen();
        world.Host.Input.Pointer(PointerAction.Down, 640, 360);
        world.Host.Input.Pointer(PointerAction.Move, 10, 10);
        world.Host.Input.Pointer(PointerAction.Up, 10, 10);
        world.Run(1);
        Assert.False(button.IsHeld);
        // Released is raised wherever the pointer comes up, so code that acts while the button is
        // held gets its end signal; just the click needs the pointer over the button.
        Assert.Equal(["pressed", "released"], events);
    }

    [Fact]
    public void A_held_button_that_is_hidden_lets_go()
    {
        var (world, button, events) = Screen();
        world.Host.Input.Pointer(PointerAction.Down, 640, 360);
        world.Run(1);
        // Hiding the button under a pointer that is still down must release it in the next frame,
        // or it would stay held. This is not a click.
        button.Node.SetActive(false);
        world.Run(1);
        Assert.False(button.IsHeld);
        Assert.Equal(["pressed", "released"], events);
        // Its pointer coming up later does nothing more.
        world.Host.Input.Pointer(PointerAction.Up, 640, 360);
        world.Run(1);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Hold_and_release_by_code_act_as_the_pointer_would_and_a_disabled_button_ignores_them()
    {
        var (_, button, events) = Screen();
        button.Hold();
        // A second Hold on a held button and a second Release on a free one do nothing, so each
        // event is recorded once. Release by code also clicks, as a release over the button would.
        button.Hold();
        Assert.True(button.IsHeld);
        button.Release();
        button.Release();
        Assert.Equal(["pressed", "released", "click"], events);

        button.Interactable = false;
        // A disabled button does not become held and raises nothing, so the count stays at the
        // three events above.
        button.Hold();
        Assert.False(button.IsHeld);
        Assert.Equal(3, events.Count);
    }
}

public class KeyAndWheelInputTests
{
    [Fact]
    public void A_key_press_is_seen_for_one_frame_and_a_held_key_until_it_is_let_go()
    {
        var world = new TestWorld();
        var input = world.Host.Input;
        input.KeyDown(Key.F);
        // The key state changes as soon as KeyDown is called, before a frame runs. The end of the
        // frame clears the pressed flag and leaves the held one.
        Assert.True(input.WasKeyPressed(Key.F));
        world.Run(1);
        Assert.False(input.WasKeyPressed(Key.F));
        Assert.True(input.IsKeyHeld(Key.F));
        // A further KeyDown for a key that is already held, as keyboard repeat sends, is not a new
        // press.
        input.KeyDown(Key.F);
        Assert.False(input.WasKeyPressed(Key.F));
        input.KeyUp(Key.F);
        Assert.False(input.IsKeyHeld(Key.F));

        // A tap sets the one-frame pressed flag without ever marking the key as held, so no KeyUp
        // is needed.
        input.TapKey(Key.Escape);
        Assert.True(input.WasKeyPressed(Key.Escape));
        Assert.False(input.IsKeyHeld(Key.Escape));
        input.Wheel(2, 5, 5);
        // NaN must be ignored: added to the sum, it would turn the whole frame's wheel movement
        // into NaN.
        input.Wheel(float.NaN, 5, 5);
        Assert.Equal(2f, input.WheelDelta);
        world.Run(1);
        Assert.False(input.WasKeyPressed(Key.Escape));
        Assert.Equal(0f, input.WheelDelta);
    }
}

/// <summary>Panels floating over world points: projected once a frame after everything moved.</summary>
public class WorldPanelTests
{
    /// <summary>
    /// Moves its node by a fixed step in each Update, whatever the frame time, so one frame gives a
    /// known displacement.
    /// </summary>
    private sealed class Walker : Component
    {
        public Vector3 Step { get; set; }

        protected override void Update() => Node.Position += Step;
    }

    /// <summary>A camera at the origin looking along +z, and a panel 10 m in front of it.</summary>
    private static (TestWorld World, WorldPanel Panel, Node Figure) Scene()
    {
        var world = new TestWorld();
        var camera = world.Scene.CreateNode("相机");
        camera.Tag = "MainCamera";
        camera.AddComponent(new Rendering.Camera());
        var figure = world.Scene.CreateNode("人物");
        figure.Position = new Vector3(0, 0, 10);
        var bar = figure.AddChild("信息栏");
        // The panel's node has no offset from the figure, so the projected point is the figure's
        // own position.
        var panel = bar.AddComponent(new WorldPanel { Width = 160, Height = 40, MaxDistance = 50 });
        var name = bar.AddChild("名字");
        name.AddComponent(new RectTransform()).Stretch();
        name.AddComponent(new Text { Content = "阿明" });
        world.Run(1);
        return (world, panel, figure);
    }

    [Fact]
    public void A_panel_sits_with_its_bottom_centre_on_its_projected_point()
    {
        var (world, panel, _) = Scene();
        Assert.True(panel.Visible);
        // The figure stands on the camera's axis, so it projects to the centre of the window.
        Assert.Equal(640f, panel.ScreenPoint.X, 2);
        Assert.Equal(360f, panel.ScreenPoint.Y, 2);
        Assert.Equal(10f, panel.Depth, 3);
        var seen = new List<(string, Rect)>();
        var probe = new Probe(seen);
        UiLayout.Walk(panel, 1280, 720, ref probe);
        // The bottom centre sits at (640, 360), which puts the left edge at 640 - 80 and the top
        // at 360 - 40. The stretched child fills the panel exactly.
        Assert.Equal([("信息栏", new Rect(560, 320, 160, 40)), ("名字", new Rect(560, 320, 160, 40))], seen);

        // On a window twice the size it keeps its reference size, so it covers twice the pixels.
        world.Host.ScreenWidth = 2560;
        world.Host.ScreenHeight = 1440;
        world.Run(1);
        Assert.Equal(1280f, panel.ScreenPoint.X, 2);
        // ScreenPoint is in pixels and the root rectangle in canvas units: 1280 / 2 - 80 = 560,
        // the same rectangle as before.
        Assert.Equal(new Rect(560, 320, 160, 40), panel.RootRect(panel.ScaleFor(2560, 1440)));
    }

    [Fact]
    public void A_panel_follows_its_node_in_the_frame_the_node_moved()
    {
        var (world, panel, figure) = Scene();
        // Added after the first frame, so the figure moves during the coming Update and the panel
        // must be projected after that.
        figure.AddComponent(new Walker { Step = new Vector3(1, 0, 0) });
        world.Run(1);
        // One metre right at 10 m: tan(atan(0.1)) over tan(30 degrees), in half-screens from the centre.
        float expected = 640f + 0.1f / MathF.Tan(MathF.PI / 6f) * 360f;
        // About 640 + 62.4 = 702.4; a panel projected before the Update would still be at 640.
        Assert.Equal(expected, panel.ScreenPoint.X, 1);
    }

    /// <summary>
    /// In turn: behind the camera, farther than the MaxDistance of 50, and so far to the side that
    /// the point lies thousands of pixels outside the window.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(200f, 0f, 10f)]
    public void A_panel_behind_the_camera_too_far_or_off_screen_is_hidden(float x, float y, float z)
    {
        var (world, panel, figure) = Scene();
        figure.Position = new Vector3(x, y, z);
        world.Run(1);
        Assert.False(panel.Visible);
        var seen = new List<(string, Rect)>();
        var probe = new Probe(seen);
        UiLayout.Walk(panel, 1280, 720, ref probe);
        // A hidden panel is also skipped by the layout walk, so neither it nor its children are
        // visited.
        Assert.Empty(seen);
    }

    [Fact]
    public void Without_a_camera_every_panel_is_hidden_and_canvases_do_not_walk_into_panels()
    {
        var (world, panel, figure) = Scene();
        var canvasNode = world.Scene.CreateNode("UI");
        canvasNode.AddComponent(new Canvas());
        // The figure with its panel now hangs under the canvas. The panel is laid out on its own,
        // so a walk from the canvas must not visit the panel's children as well.
        figure.SetParent(canvasNode);
        var seen = new List<(string, Rect)>();
        var probe = new Probe(seen);
        UiLayout.Walk(canvasNode.GetComponent<Canvas>()!, 1280, 720, ref probe);
        Assert.DoesNotContain(seen, s => s.Item1 == "名字");

        world.Host.Find("相机")!.SetActive(false);
        world.Run(1);
        Assert.False(panel.Visible);
    }

    /// <summary>Panels of 160 by 40 over figures this far from the first panel's (x in metres at 10 m, y up).</summary>
    private static (TestWorld World, List<WorldPanel> Panels) Crowd(params (float X, float Y, float Z)[] others)
    {
        // The first panel in the list is the one from Scene, over the figure at (0, 0, 10); the
        // others follow in argument order.
        var (world, first, _) = Scene();
        var panels = new List<WorldPanel> { first };
        foreach (var (x, y, z) in others)
        {
            var figure = world.Scene.CreateNode("人物");
            figure.Position = new Vector3(x, y, z);
            panels.Add(figure.AddChild("信息栏").AddComponent(new WorldPanel { Width = 160, Height = 40, MaxDistance = 50 }));
        }
        // One frame projects the panels and stacks those that overlap.
        world.Run(1);
        return (world, panels);
    }

    /// <summary>
    /// At this window size the scale is 1, so these rectangles compare directly with pixels.
    /// </summary>
    private static Rect RectOf(WorldPanel panel) => panel.RootRect(panel.ScaleFor(1280, 720));

    [Fact]
    public void Panels_of_figures_standing_together_are_stacked_the_lowest_keeping_its_place()
    {
        // Three figures at the same place and one a little higher and to the side: four labels that would overprint.
        var (_, panels) = Crowd((0.2f, 0f, 10f), (0f, 0f, 10f), (0.3f, 0.1f, 10f));
        // At 10 m, 0.1 m is about 6 pixels, so the four points lie within 19 pixels across and 7
        // down, and labels of 160 by 40 would cover one another.
        var rects = panels.Select(RectOf).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                // Strict comparisons: panels that merely share an edge do not overlap.
                bool overlap = rects[i].X < rects[j].Right && rects[i].Right > rects[j].X && rects[i].Y < rects[j].Bottom && rects[i].Bottom > rects[j].Y;
                Assert.False(overlap, $"panels {i} and {j} overlap: {rects[i]} and {rects[j]}");
            }
        }
        // The one lowest on the screen stays on its point; the others stand in rows of 40 above it.
        Assert.Single(panels, p => p.StackShift == 0f);
        // Sorted by their tops, neighbours differ by exactly one panel height, so the stack has no
        // gaps.
        var heights = rects.Select(r => r.Y).Order().ToList();
        for (int i = 1; i < heights.Count; i++) Assert.Equal(40f, heights[i] - heights[i - 1], 2);
    }

    [Fact]
    public void A_panel_with_room_stays_on_its_point_and_one_that_opts_out_is_left_where_it_is()
    {
        // 3 m at a depth of 10 m is about 187 pixels, more than a panel's width of 160, so the
        // second panel is clear of the first. The third stands exactly on the first and has to
        // give way.
        var (world, panels) = Crowd((3f, 0f, 10f), (0f, 0f, 10f));
        Assert.Equal(0f, panels[1].StackShift);
        Assert.True(panels[2].StackShift > 0f);
        // A panel that opts out is not moved, and the first does not move to avoid it either, so
        // all shifts are 0.
        panels[2].Stacks = false;
        world.Run(1);
        Assert.Equal([0f, 0f, 0f], panels.Select(p => p.StackShift));
        // Apart again, the stacked one comes back down.
        panels[2].Stacks = true;
        // Moves the figure, which is the panel's parent, about 187 pixels to the left. The shift
        // is worked out afresh, so it drops to 0 in the next frame.
        panels[2].Node.Parent!.Position = new Vector3(-3f, 0f, 10f);
        world.Run(1);
        Assert.Equal(0f, panels[2].StackShift);
    }

    [Fact]
    public void Frames_with_many_panels_and_a_scrolled_list_allocate_nothing()
    {
        var (world, _, _) = Scene();
        for (int i = 0; i < 200; i++)
        {
            var figure = world.Scene.CreateNode($"僵尸{i}");
            // Twenty columns from x = -10 to 9 and, by integer division, ten rows from z = 5 to
            // 14, so many panels crowd together. The walkers keep them moving, so each frame has
            // new positions to project.
            figure.Position = new Vector3(i % 20 - 10, 0, 5 + i / 20);
            figure.AddComponent(new Walker { Step = new Vector3(0.001f, 0, 0) });
            figure.AddChild("信息栏").AddComponent(new WorldPanel());
        }
        var ui = world.Scene.CreateNode("UI");
        ui.AddComponent(new Canvas());
        var list = ui.AddChild("列表");
        list.AddComponent(new RectTransform()).Place(0, 0, 100, 100, 300, 200);
        list.AddComponent(new ScrollView());
        var content = list.AddChild("内容");
        content.AddComponent(new RectTransform()).TopStretch(0);
        content.AddComponent(new VerticalStack { FitContent = true });
        for (int i = 0; i < 30; i++) content.AddChild($"行{i}").AddComponent(new RectTransform()).Sized(0, 40);
        world.Run(30);
        // Warm up: the first pointer events size the event queue.
        for (int i = 0; i < 4; i++)
        {
            world.Host.Input.Wheel(i % 2 == 0 ? -1 : 1, 200, 150);
            world.Host.Input.Pointer(PointerAction.Down, 200, 150);
            world.Host.Input.Pointer(PointerAction.Move, 200, 100);
            world.Host.Input.Pointer(PointerAction.Up, 200, 100);
            world.Host.Tick(1f / 60f);
        }

        // Repeats the warm-up's mix of wheel, press, drag and release, so the measured frames
        // scroll the list as well as placing the panels; buffers have to be grown before this
        // point.
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                world.Host.Input.Wheel(i % 2 == 0 ? -1 : 1, 200, 150);
                world.Host.Input.Pointer(PointerAction.Down, 200, 150);
                world.Host.Input.Pointer(PointerAction.Move, 200, 100);
                world.Host.Input.Pointer(PointerAction.Up, 200, 100);
                world.Host.Tick(1f / 60f);
            }
        }));
    }

    /// <summary>
    /// Keeps the name and rectangle and leaves out the clip, which the panel tests do not compare.
    /// </summary>
    private readonly struct Probe(List<(string, Rect)> seen) : IUiVisitor
    {
        public void Visit(Node node, Rect rect, Rect clip) => seen.Add((node.Name, rect));
    }
}

public class SpriteAtlasTests
{
    [Fact]
    public void Sprites_are_packed_apart_with_their_edges_repeated_into_the_gutter()
    {
        // An atlas of 64 by 64 is refused as out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpriteAtlas(64, 64));
        var atlasWithRoom = new SpriteAtlas(256, 256);
        // Pixels are given row by row: the first three fill the top row and the last three the
        // bottom one, so the two ends of the sprite can be told apart below.
        var red = atlasWithRoom.Add("红", 3, 2, [0xFF0000FFu, 0xFF0000FFu, 0xFF0000FFu, 0xFF00FF00u, 0xFF00FF00u, 0xFF00FF00u]);
        // The white sprite is there from the start, without having been added.
        Assert.True(atlasWithRoom.TryGet(SpriteAtlas.White, out var white));
        Assert.False(Overlap(red, white, gutter: 2));
        var blue = atlasWithRoom.Add("蓝", 5, 5, Enumerable.Repeat(0xFFFF0000u, 25).ToArray());
        Assert.True(atlasWithRoom.TryGet("红", out var found));
        // A later Add must not move a sprite that is already placed.
        Assert.Equal(red, found);
        Assert.False(Overlap(red, blue, gutter: 2));

        uint At(int x, int y) => atlasWithRoom.Pixels[y * atlasWithRoom.Width + x];
        Assert.Equal(0xFF0000FFu, At(red.X, red.Y));
        Assert.Equal(0xFF0000FFu, At(red.X - 1, red.Y - 1));
        // One past the last column and one past the last row, so this gutter pixel repeats the
        // bottom right corner; the one before it repeats the top left.
        Assert.Equal(0xFF00FF00u, At(red.X + 3, red.Y + 2));
        int before = atlasWithRoom.Version;
        atlasWithRoom.Add("绿", 1, 1, [1u]);
        // Each Add raises Version by one, so a reader can compare numbers to see that the pixels
        // changed.
        Assert.Equal(before + 1, atlasWithRoom.Version);
    }

    [Fact]
    public void Every_sprite_of_a_full_shelf_set_stays_inside_and_apart()
    {
        var atlas = new SpriteAtlas(256, 256);
        var all = new List<Sprite>();
        // Widths run from 30 to 49 and total 790, far more than one row of 256 holds, so the
        // sprites spread over several rows; the heights vary from 20 to 26.
        for (int i = 0; i < 20; i++) all.Add(atlas.Add($"图{i}", 30 + i, 20 + i % 7, new uint[(30 + i) * (20 + i % 7)]));
        foreach (var s in all)
        {
            // The gutter of 2 has to fit inside the atlas too, so a sprite keeps that distance
            // from both edges.
            Assert.InRange(s.X, 2, 256 - s.Width - 2);
            Assert.InRange(s.Y, 2, 256 - s.Height - 2);
        }
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(Overlap(all[i], all[j], gutter: 2), $"{all[i]} and {all[j]}");
    }

    [Fact]
    public void A_repeated_name_a_wrong_pixel_count_and_a_full_atlas_are_refused()
    {
        var atlas = new SpriteAtlas(256, 256);
        atlas.Add("图", 2, 2, new uint[4]);
        Assert.Throws<ArgumentException>(() => atlas.Add("图", 2, 2, new uint[4]));
        // Three pixels for a 2 by 2 sprite: the array must hold exactly width times height.
        Assert.Throws<ArgumentException>(() => atlas.Add("别", 2, 2, new uint[3]));
        // The pixel count is right, but a width of 300 cannot fit in 256. Lack of room raises
        // InvalidOperationException, while bad arguments raise ArgumentException.
        Assert.Throws<InvalidOperationException>(() => atlas.Add("大", 300, 10, new uint[3000]));
        // With its gutter each sprite needs 104 by 104, so the atlas runs out long before the
        // hundredth. The names differ, so a repeated name is not what stops the loop.
        Assert.Throws<InvalidOperationException>(() => { for (int i = 0; i < 100; i++) atlas.Add($"满{i}", 100, 100, new uint[10000]); });
    }

    [Fact]
    public void The_painter_covers_by_distance_and_lays_shapes_over_one_another()
    {
        var p = new SpritePainter(20, 20);
        p.Disc(10, 10, 6, Color.White);
        Assert.Equal(1f, p[10, 10].A, 3);
        Assert.Equal(0f, p[1, 1].A, 3);
        // A pixel on the edge is about half covered.
        Assert.InRange(p[15, 10].A, 0.4f, 1f);
        p.Box(8, 8, 4, 4, 0, new Color(1, 0, 0, 1));
        // The opaque box replaces the white of the disc beneath it completely.
        Assert.Equal(new Color(1, 0, 0, 1), p[9, 9]);
        p.Triangle(0, 0, 19, 0, 0, 19, new Color(0, 0, 1, 0.5f));
        // This pixel lies outside the disc, so the triangle is painted on an empty background. The
        // stored colour is multiplied by its alpha: blue 1 at alpha 0.5 reads back as 0.5.
        var half = p[2, 2];
        Assert.Equal(0.5f, half.A, 3);
        Assert.Equal(0.5f, half.B, 3);
        uint packed = p.ToPixels()[2 * 20 + 2];
        // Alpha sits in the top byte, and 0.5 * 255 = 127.5 is rounded up to 128.
        Assert.Equal(128u, packed >> 24);
    }

    [Fact]
    public void Painting_over_part_of_a_sprite_changes_only_that_part_and_the_gutter_beside_it()
    {
        var atlas = new SpriteAtlas(256, 256);
        var map = atlas.Add("地图", 4, 4, Enumerable.Repeat(1u, 16).ToArray());
        var other = atlas.Add("别的", 2, 2, Enumerable.Repeat(7u, 4).ToArray());
        // Discards the changes recorded so far, so that later calls report just what Write
        // touched.
        atlas.TakeChanges();
        uint At(int x, int y) => atlas.Pixels[y * atlas.Width + x];
        int before = atlas.Version;

        // Inside: the two middle pixels of the second row, no gutter touched.
        atlas.Write("地图", 1, 1, 2, 1, [5u, 6u]);
        Assert.Equal(before + 1, atlas.Version);
        Assert.Equal((1u, 5u, 6u, 1u), (At(map.X, map.Y + 1), At(map.X + 1, map.Y + 1), At(map.X + 2, map.Y + 1), At(map.X + 3, map.Y + 1)));
        Assert.Equal(new Sprite(map.X + 1, map.Y + 1, 2, 1), atlas.TakeChanges());
        // Taking the changes empties the record, so a second call returns null until something is
        // written again.
        Assert.Null(atlas.TakeChanges());

        // On the corner: the gutter repeats the new pixel out to the edge of the gutter.
        atlas.Write("地图", 3, 3, 1, 1, [9u]);
        Assert.Equal(9u, At(map.X + 3, map.Y + 3));
        // The sprite's last pixel is at offset 3 and the gutter reaches 2 further, so offset 5 is
        // its outer corner.
        Assert.Equal(9u, At(map.X + 5, map.Y + 5));
        Assert.Equal(1u, At(map.X + 2, map.Y + 3));
        // The changed area is the written pixel plus the two gutter columns and rows beside it, 3
        // by 3 in all.
        Assert.Equal(new Sprite(map.X + 3, map.Y + 3, 3, 3), atlas.TakeChanges());
        Assert.All(new[] { At(other.X, other.Y), At(other.X + 1, other.Y + 1) }, p => Assert.Equal(7u, p));

        // Starting at column 3, two pixels would reach column 4 of a sprite 4 wide, so the write
        // is refused although the pixel count matches.
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.Write("地图", 3, 3, 2, 1, [1u, 1u]));
        Assert.Throws<ArgumentException>(() => atlas.Write("无", 0, 0, 1, 1, [1u]));
        Assert.Throws<ArgumentException>(() => atlas.Write("地图", 0, 0, 2, 2, [1u]));
    }

    [Fact]
    public void Adding_a_sprite_counts_as_a_change_of_its_place_and_gutter()
    {
        var atlas = new SpriteAtlas(256, 256);
        // A new atlas may already have changes recorded, so they are taken first.
        atlas.TakeChanges();
        var s = atlas.Add("图", 3, 3, new uint[9]);
        // The gutter adds 2 on each side: the area starts 2 before the sprite and measures 2 + 3 +
        // 2 = 7 both ways.
        Assert.Equal(new Sprite(s.X - 2, s.Y - 2, 7, 7), atlas.TakeChanges());
    }

    /// <summary>
    /// Grows both rectangles by the gutter on all sides before comparing, since each sprite needs
    /// its own border. With a gutter of 2, sprites must be at least 4 pixels apart along one axis;
    /// exactly 4 passes, because the comparisons are strict.
    /// </summary>
    private static bool Overlap(Sprite a, Sprite b, int gutter) =>
        a.X - gutter < b.X + b.Width + gutter && b.X - gutter < a.X + a.Width + gutter &&
        a.Y - gutter < b.Y + b.Height + gutter && b.Y - gutter < a.Y + a.Height + gutter;
}
