/*
 * Tests how a focused InputField handles text that an input method is still composing.
 * FocusedField builds a canvas with one field and clicks it; the tests then queue Compose,
 * TypeText and TypeChar calls on the host's input, and the field takes them in at the next Run.
 * Within a frame the committed text is applied first and the last composition after it, so which
 * calls share a frame matters to the result.
 */
using Holdout.Engine.Input;
using Holdout.Engine.UI;

namespace Holdout.Engine.Tests;

/// <summary>An input method's composition in a text field: held apart from the text until it is committed.</summary>
public class CompositionTests
{
    private static (TestWorld World, InputField Field) FocusedField(InputContentType type = InputContentType.Standard)
    {
        var world = new TestWorld();
        var ui = world.Scene.CreateNode("UI");
        ui.AddComponent(new Canvas());
        var node = ui.AddChild("输入");
        node.AddComponent(new RectTransform()).Place(0.5f, 0.5f, 0, 0, 300, 40);
        var field = node.AddComponent(new InputField { ContentType = type });
        // A frame runs before the click so that the field is in place when the pointer arrives.
        // The click is meant for the middle of the view, where the field is anchored; the
        // assertion below catches a miss.
        world.Run(1);
        world.Host.Input.Pointer(PointerAction.Down, 640, 360);
        world.Host.Input.Pointer(PointerAction.Up, 640, 360);
        world.Run(1);
        Assert.True(field.IsFocused);
        return (world, field);
    }

    [Fact]
    public void A_composition_shows_apart_from_the_text_and_the_committed_text_ends_it()
    {
        var (world, field) = FocusedField();
        field.Text = "我在";
        world.Host.Input.Compose("beibian", 3);
        world.Run(1);
        Assert.Equal(("beibian", 3), (field.Composition, field.CompositionCursor));
        Assert.Equal("我在", field.Text);
        Assert.Equal("我在", field.DisplayText);

        // The input method commits: the text arrives typed, and the composition it came from is gone,
        // whether or not an empty composition follows it in the same frame.
        world.Host.Input.TypeText("北边");
        world.Run(1);
        Assert.Equal("我在北边", field.Text);
        Assert.Equal("", field.Composition);
    }

    [Fact]
    public void The_last_composition_of_a_frame_counts_and_comes_after_the_frames_committed_text()
    {
        var (world, field) = FocusedField();
        world.Host.Input.TypeText("你");
        // Two compositions in one frame: only the second is kept, and the text typed in the same
        // frame does not clear it.
        world.Host.Input.Compose("h", 1);
        world.Host.Input.Compose("hao", 2);
        world.Run(1);
        Assert.Equal("你", field.Text);
        Assert.Equal(("hao", 2), (field.Composition, field.CompositionCursor));

        world.Run(1); // a frame with no news keeps it
        Assert.Equal("hao", field.Composition);
        world.Host.Input.Compose("", 0);
        world.Run(1);
        Assert.Equal("", field.Composition);
        Assert.Equal("你", field.Text);
    }

    [Fact]
    public void Backspace_and_enter_while_composing_belong_to_the_input_method()
    {
        var (world, field) = FocusedField();
        field.Text = "集合";
        world.Host.Input.Compose("jia", 3);
        world.Run(1);
        // While composing, backspace must not remove the last character of the text and enter must
        // not end the focus.
        world.Host.Input.TypeChar('\b');
        world.Host.Input.TypeChar('\n');
        world.Run(1);
        Assert.Equal("集合", field.Text);
        Assert.True(field.IsFocused);

        // Once an empty composition has ended it, in a frame of its own, the same backspace edits
        // the text again.
        world.Host.Input.Compose("", 0);
        world.Run(1);
        world.Host.Input.TypeChar('\b');
        world.Run(1);
        Assert.Equal("集", field.Text);
    }

    [Fact]
    public void Losing_the_keyboard_drops_the_composition_and_its_caret_and_an_unfocused_field_takes_none()
    {
        var (world, field) = FocusedField();
        world.Host.Input.Compose("zhong", 5);
        world.Run(1);
        // Set by hand so that Blur has a caret to clear.
        field.DrawnCaret = new Mathematics.Rect(500, 300, 2, 24);
        field.Blur();
        // Checked without a frame in between: Blur itself clears the composition.
        Assert.Equal("", field.Composition);
        Assert.Null(field.DrawnCaret); // a caret drawn before is no place for the next candidate window
        world.Host.Input.Compose("wen", 3);
        world.Run(1);
        Assert.Equal("", field.Composition);
    }

    [Theory]
    [InlineData(InputContentType.Password)]
    [InlineData(InputContentType.IntegerNumber)]
    public void Fields_that_take_no_free_text_show_no_composition(InputContentType type)
    {
        // The helper asserts focus for these types too, so the empty composition below comes from
        // the content type and not from a missing focus.
        var (world, field) = FocusedField(type);
        world.Host.Input.Compose("mima", 4);
        world.Run(1);
        Assert.Equal("", field.Composition);
    }

    /// <summary>
    /// The cursor is clamped to 0 and the text's length: -2 becomes 0, and 9 becomes 5, just after
    /// the last letter of the five.
    /// </summary>
    [Theory]
    [InlineData("zhong", -2, 0)]
    [InlineData("zhong", 9, 5)]
    public void The_composition_cursor_stays_inside_it(string text, int cursor, int kept)
    {
        var (world, field) = FocusedField();
        world.Host.Input.Compose(text, cursor);
        world.Run(1);
        Assert.Equal(kept, field.CompositionCursor);
    }
}
