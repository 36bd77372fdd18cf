/*
 * Tests the input script, in which each line gives a time, an action and its arguments. Parse
 * turns the lines into steps sorted by time or throws with the number of the bad line. Play is
 * given the script's present time and carries out the steps due by then that have not run yet, so
 * a test calls it with rising times and ticks the host where an effect needs a frame. The second
 * class covers held buttons, keys, typed text and compositions.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Client;

namespace Holdout.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void Steps_are_read_in_time_order_and_carried_out_when_due()
    {
        // The 2.5 step stands before the 1.5 one to show the sorting, and the comment and the
        // empty line yield no steps.
        var script = InputScript.Parse(["# a walk", "2.5 joystick 0 0", "", "1.5 joystick 0 1", "3.0 press UI/Panel/背景/登录窗口/loginbutton", "3.5 type 你好", "4.0 screenshot walk.png", "4.5 back"]);
        Assert.Equal([1.5, 2.5, 3.0, 3.5, 4.0, 4.5], script.Steps.Select(s => s.At));

        var host = GameClient.Create(new Log());
        host.Tick(0.016f);
        var shots = new List<string>();
        script.Play(host, 1.6, shots.Add);
        Assert.Equal(new System.Numerics.Vector2(0, 1), host.Input.Steering);
        // Carries out the steps at 2.5, 3.0, 3.5 and 4.0 in one call. Back at 4.5 is still to
        // come, so Done stays false, and the screenshot only reaches the callback as a name.
        script.Play(host, 4.2, shots.Add);
        Assert.Equal(System.Numerics.Vector2.Zero, host.Input.Steering);
        Assert.Equal(["walk.png"], shots);
        Assert.False(script.Done);
        script.Play(host, 5, shots.Add);
        Assert.True(script.Done);
        Assert.True(host.Input.BackPressed);
    }

    [Theory]
    [InlineData("soon joystick 0 1")]
    [InlineData("1 joystick 0")]
    [InlineData("1 joystick a b")]
    [InlineData("1 press")]
    [InlineData("1 dance")]
    [InlineData("-1 back")]
    public void A_line_that_makes_no_sense_is_refused_with_its_number(string line)
    {
        // A good line goes first, so the bad one is the second and the message must count lines
        // from 1.
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(["0 back", line]));
        Assert.Contains("line 2", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_press_reaches_the_button_at_the_path()
    {
        var host = GameClient.Create(new Log());
        host.Tick(0.016f);
        var button = host.Find("UI")!.FindChild("Panel/背景/登录窗口/注册")!;
        int pressed = 0;
        button.GetComponent<Button>()!.AddListener(() => pressed++);
        host.Find("UI")!.FindChild("Panel/背景/登录窗口")!.SetActive(true);
        InputScript.Parse(["0 press UI/Panel/背景/登录窗口/注册"]).Play(host, 1, _ => { });
        Assert.Equal(1, pressed);
    }
}

public class InputScriptHoldAndKeyTests
{
    [Fact]
    public void Hold_keeps_a_button_pressed_until_release_which_clicks_it()
    {
        var host = GameClient.Create(new Log());
        host.Tick(0.016f);
        host.Find("UI")!.FindChild("Panel/背景/登录窗口")!.SetActive(true);
        var button = host.Find("UI")!.FindChild("Panel/背景/登录窗口/注册")!.GetComponent<Button>()!;
        var events = new List<string>();
        button.Pressed += () => events.Add("pressed");
        button.Released += () => events.Add("released");
        button.AddListener(() => events.Add("click"));
        var script = InputScript.Parse(["1 hold UI/Panel/背景/登录窗口/注册", "3 release UI/Panel/背景/登录窗口/注册"]);
        script.Play(host, 2, _ => { });
        // A frame passes between hold and release, to show that the button stays held without
        // further steps.
        host.Tick(0.016f);
        Assert.True(button.IsHeld);
        Assert.Equal(["pressed"], events);
        // The version gate hides the window while the client connects; show it again for the release.
        host.Find("UI")!.FindChild("Panel/背景/登录窗口")!.SetActive(true);
        script.Play(host, 3, _ => { });
        Assert.False(button.IsHeld);
        // The release comes before the click, and both come from the one release step, which is
        // due at exactly the time given to Play.
        Assert.Equal(["pressed", "released", "click"], events);
    }

    /// <summary>
    /// Case does not matter for a letter, and a single digit names the key in the number row,
    /// though "42" is refused further down.
    /// </summary>
    [Theory]
    [InlineData("F", Holdout.Engine.Input.Key.F)]
    [InlineData("f", Holdout.Engine.Input.Key.F)]
    [InlineData("Escape", Holdout.Engine.Input.Key.Escape)]
    [InlineData("1", Holdout.Engine.Input.Key.D1)]
    [InlineData("Space", Holdout.Engine.Input.Key.Space)]
    public void A_key_is_pressed_for_the_next_frame(string name, Holdout.Engine.Input.Key key)
    {
        var host = GameClient.Create(new Log());
        InputScript.Parse([$"0 key {name}"]).Play(host, 0, _ => { });
        Assert.True(host.Input.WasKeyPressed(key));
        // Escape is also the back key, so it alone sets BackPressed.
        Assert.Equal(key == Holdout.Engine.Input.Key.Escape, host.Input.BackPressed);
        // A scripted key counts as pressed for one frame only; the tick ends it.
        host.Tick(0.016f);
        Assert.False(host.Input.WasKeyPressed(key));
    }

    [Fact]
    public void Enter_and_backspace_edit_the_focused_field_as_the_keyboard_does()
    {
        var host = GameClient.Create(new Log());
        host.Tick(0.016f);
        // Single throws unless exactly one node has this name.
        var field = host.FindAll("账号").Single().GetComponent<InputField>()!;
        field.Node!.Parent!.SetActive(true);
        field.Focus();
        string? ended = null;
        field.EndEdit += text => ended = text;
        // The three steps run in one call and must keep their order: the text goes in, Back
        // removes the x, and Enter ends the edit with what is left.
        InputScript.Parse(["0 type 阿明x", "0.1 key Back", "0.2 key Enter"]).Play(host, 1, _ => { });
        host.Tick(0.016f);
        Assert.Equal("阿明", field.Text);
        Assert.Equal("阿明", ended);
    }

    [Fact]
    public void A_composition_shows_in_the_focused_field_until_text_is_typed()
    {
        var host = new EngineHost(log: new Log());
        // Assigned while the scene is being built, so it is null until LoadSceneNow has run.
        InputField? field = null;
        host.Scenes.Register("输入", scene =>
        {
            var ui = scene.CreateNode("UI");
            ui.AddComponent(new Canvas());
            var node = ui.AddChild("聊天输入");
            node.AddComponent(new RectTransform()).Place(0.5f, 0.5f, 0, 0, 400, 44);
            field = node.AddComponent(new InputField());
        });
        host.Scenes.LoadSceneNow("输入");
        host.Tick(0.016f);
        field!.Focus();
        var script = InputScript.Parse(["0 type 我在", "0.1 compose beibian", "0.5 type 北边"]);
        // At 0.2 the typing and the composition are due, but not the text at 0.5.
        script.Play(host, 0.2, _ => { });
        host.Tick(0.016f);
        // The composition is kept apart from Text, with its cursor at the end: "beibian" has 7
        // letters.
        Assert.Equal(("我在", "beibian", 7), (field.Text, field.Composition, field.CompositionCursor));
        script.Play(host, 1, _ => { });
        host.Tick(0.016f);
        // Typed text is added to what the field held and clears the composition.
        Assert.Equal(("我在北边", ""), (field.Text, field.Composition));
    }

    [Theory]
    [InlineData("1 compose")]
    [InlineData("1 key")]
    [InlineData("1 key Banana")]
    [InlineData("1 key 42")]
    [InlineData("1 hold")]
    [InlineData("1 release")]
    public void A_key_or_button_step_without_a_sound_argument_is_refused(string line)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse([line]));
        Assert.Contains("line 1", ex.Message, StringComparison.Ordinal);
    }
}
