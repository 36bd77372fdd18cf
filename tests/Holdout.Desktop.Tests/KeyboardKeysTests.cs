/*
 * Checks how KeyboardKeys turns MonoGame's keyboard and mouse snapshots into engine input. Each
 * test feeds a fresh InputState the current snapshot and the previous one, in that order, then
 * reads the result back. The order matters: swapped, a press would read as a release.
 */
using Holdout.Desktop.Input;
using Holdout.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Holdout.Desktop.Tests;

public class KeyboardKeysTests
{
    [Fact]
    public void Keys_reach_the_engine_as_they_go_down_and_up()
    {
        var input = new InputState();
        KeyboardKeys.Feed(input, new KeyboardState(Keys.F, Keys.Escape, Keys.D1), new KeyboardState());
        Assert.True(input.WasKeyPressed(Key.F) && input.WasKeyPressed(Key.Escape) && input.WasKeyPressed(Key.D1));
        Assert.True(input.IsKeyHeld(Key.F));
        // F and D1 are only in the earlier snapshot, so they have gone up; Escape is in both and
        // stays held.
        KeyboardKeys.Feed(input, new KeyboardState(Keys.Escape), new KeyboardState(Keys.F, Keys.Escape, Keys.D1));
        Assert.False(input.IsKeyHeld(Key.F));
        Assert.True(input.IsKeyHeld(Key.Escape));
    }

    [Fact]
    public void The_wheel_turns_by_notches_where_the_pointer_is()
    {
        var input = new InputState();
        var before = new MouseState(10, 20, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        var now = new MouseState(30, 40, -240, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        KeyboardKeys.FeedWheel(input, now, before);
        // From 0 to -240 at 120 units a notch is -2.
        Assert.Equal(-2f, input.WheelDelta);
        Assert.Equal(new System.Numerics.Vector2(30, 40), input.WheelPosition);
    }
}
