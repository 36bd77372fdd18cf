using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Engine.Tests;

public class UiTests
{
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
        var centred = new RectTransform().Place(0.5f, 0.5f, 0, 0, 200, 60).Resolve(parent);
        Assert.Equal(new Rect(540, 330, 200, 60), centred);
        var bottomLeft = new RectTransform().Place(0f, 1f, 150, -150, 200, 200).Resolve(parent);
        Assert.Equal(new Rect(150, 370, 200, 200), bottomLeft);
        var stretched = new RectTransform().Stretch(10).Resolve(parent);
        Assert.Equal(new Rect(10, 10, 1260, 700), stretched);
    }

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
        world.Host.Input.Pointer(PointerAction.Up, 645, 362);
        world.Run(1);
        Assert.Equal(1, clicks);

        world.Host.Input.Pointer(PointerAction.Down, 640, 360);
        world.Host.Input.Pointer(PointerAction.Move, 100, 100);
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
        var cover = Widget(world.Host.Find("UI")!, "盖板", 0.5f, 0.5f, 0, 0, 400, 400);
        cover.AddComponent(new Image());
        Tap(world, 640, 360);
        world.Run(1);
        Assert.Equal(0, clicks);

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
        world.Host.Input.TypeText("ignored");
        world.Run(1);
        Assert.Equal("", field.Text);

        Tap(world, 640, 120);
        world.Run(1);
        Assert.True(field.IsFocused);

        world.Host.Input.TypeText("玩家𠀀");
        world.Host.Input.TypeChar('\b');
        world.Host.Input.TypeText("abcdef");
        world.Run(1);
        Assert.Equal("玩家abc", field.Text);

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
        world.Host.Input.Pointer(PointerAction.Down, 5, 5);
        world.Run(1);
        Assert.False(field.IsFocused);
    }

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

        world.Host.Input.Pointer(PointerAction.Up, x, y);
        world.Run(1);
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    [Fact]
    public void Keys_drive_the_joystick_when_it_is_not_dragged()
    {
        var (world, _, _, stick, _) = Screen();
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
        s.Value = 50.4f;
        Assert.Equal(50f, s.Value);
        Assert.Equal(0.25f, s.Normalized);
        s.Value = 999;
        Assert.Equal(200f, s.Value);
        Assert.Equal(200f, reported);
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(InputContentType.Password, "秘密", "秘密")]
    public void Fields_accept_what_their_content_type_allows(InputContentType type, string typed, string expected)
    {
        var f = new InputField { ContentType = type };
        f.Focus();
        f.Receive(new System.Text.StringBuilder(typed));
        Assert.Equal(expected, f.Text);
        if (type == InputContentType.Password) Assert.Equal("**", f.DisplayText);
    }
}

public class BackKeyTests
{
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
        world.Host.Input.PressBack();
        world.Run(3);
        Assert.Equal(1, watcher.Seen);
    }
}
