/*
 * Exercises ActionMap on its own, with an InputState filled by hand instead of a window or scene.
 * The map holds the bindings and the input state holds what is down; IsHeld, WasPressed and
 * Steering combine the two on each call. Binding tests read the result back through KeyOf and
 * PadOf, since a bind may also change the action that held the key before.
 */
using System.Numerics;
using Holdout.Engine.Input;
using Holdout.Game.Settings;

namespace Holdout.Game.Tests.Settings;

/// <summary>The action map: what a key or pad button does, rebinding with its swaps, and lookups that cost nothing.</summary>
public class ActionMapTests
{
    [Fact]
    public void A_rebound_key_does_the_action_and_its_old_key_no_longer_does()
    {
        var map = new ActionMap();
        var input = new InputState();
        // K is free by default, so no other action is changed and swapped stays null.
        Assert.True(map.BindKey(GameAction.Fire, 0, Key.K, out var swapped));
        Assert.Null(swapped);
        input.KeyDown(Key.Space);
        Assert.False(map.IsHeld(input, GameAction.Fire));
        input.KeyDown(Key.K);
        Assert.True(map.IsHeld(input, GameAction.Fire));
        Assert.True(map.WasPressed(input, GameAction.Fire));
    }

    [Fact]
    public void Taking_a_key_another_action_holds_swaps_the_two()
    {
        var map = new ActionMap();
        Assert.True(map.BindKey(GameAction.Fire, 0, Key.F, out var swapped));
        // Fire gave up Space when it took F, and the flashlight receives it in exchange.
        Assert.Equal(GameAction.Flashlight, swapped);
        Assert.Equal(Key.F, map.KeyOf(GameAction.Fire, 0));
        Assert.Equal(Key.Space, map.KeyOf(GameAction.Flashlight, 0));

        // Into an empty slot: the old holder is left without the key.
        Assert.True(map.BindKey(GameAction.Fire, 1, Key.R, out swapped));
        Assert.Equal(GameAction.Rotate, swapped);
        // The second slot of Fire was empty, so there was no key to hand to Rotate in return.
        Assert.Null(map.KeyOf(GameAction.Rotate, 0));

        // The key of the action's other slot: the two slots change places.
        Assert.True(map.BindKey(GameAction.Fire, 0, Key.R, out swapped));
        Assert.Null(swapped);
        // Before this call the slots held F and R. R moves to slot 0 and F to slot 1, and swapped
        // is null because no other action was touched.
        Assert.Equal((Key.R, Key.F), (map.KeyOf(GameAction.Fire, 0), map.KeyOf(GameAction.Fire, 1)));

        Assert.True(map.BindPad(GameAction.Fire, GamepadButton.B, out swapped));
        Assert.Equal(GameAction.Back, swapped);
        Assert.Equal(GamepadButton.RightTrigger, map.PadOf(GameAction.Back));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F12)]
    public void Esc_and_F12_are_reserved(Key key)
    {
        var map = new ActionMap();
        Assert.False(map.BindKey(GameAction.Chat, 0, key, out _));
        // A refused bind leaves the old key in place; it does not empty the slot.
        Assert.Equal(Key.Enter, map.KeyOf(GameAction.Chat, 0));
    }

    [Fact]
    public void The_back_action_keeps_Esc_but_its_pad_button_can_change()
    {
        var map = new ActionMap();
        Assert.False(map.BindKey(GameAction.Back, 0, Key.Q, out _));
        // ClearKey reports nothing, so the refusal only shows in the key still being there.
        map.ClearKey(GameAction.Back, 0);
        Assert.Equal(Key.Escape, map.KeyOf(GameAction.Back, 0));
        Assert.True(map.BindPad(GameAction.Back, GamepadButton.Start, out _));
        Assert.Equal(GamepadButton.Start, map.PadOf(GameAction.Back));
    }

    [Fact]
    public void The_walk_keys_and_the_pad_stick_steer_together_no_further_than_one()
    {
        var map = new ActionMap();
        var input = new InputState();
        Assert.Equal(Vector2.Zero, map.Steering(input));
        input.KeyDown(Key.W);
        Assert.Equal(new Vector2(0, 1), map.Steering(input));
        input.KeyDown(Key.Right);
        var both = map.Steering(input);
        // Forward (0, 1) and right (1, 0) add up to a length of about 1.41, which is cut to 1,
        // leaving about 0.707 on each axis.
        Assert.Equal(1f, both.Length(), 3);
        Assert.True(both.X > 0.7f && both.Y > 0.7f);
        input.KeyUp(Key.W);
        input.KeyUp(Key.Right);
        input.PadStick = new Vector2(-0.4f, 0.2f);
        Assert.Equal(new Vector2(-0.4f, 0.2f), map.Steering(input));
        input.PadButtonDown(GamepadButton.DPadDown);
        // The pad's down button adds -1 to the stick's 0.2, giving -0.8. The length is about 0.89,
        // under 1, so nothing is scaled.
        Assert.Equal(new Vector2(-0.4f, -0.8f), map.Steering(input));
    }

    [Fact]
    public void While_suspended_nothing_is_held_pressed_or_steered()
    {
        var map = new ActionMap { Suspended = true };
        var input = new InputState();
        input.KeyDown(Key.Space);
        input.KeyDown(Key.W);
        input.PadButtonDown(GamepadButton.RightTrigger);
        Assert.False(map.IsHeld(input, GameAction.Fire));
        Assert.False(map.WasPressed(input, GameAction.Fire));
        Assert.Equal(Vector2.Zero, map.Steering(input));
        map.Suspended = false;
        // Suspending hides the input without clearing it: Space, held throughout, counts again as
        // soon as the flag is off.
        Assert.True(map.IsHeld(input, GameAction.Fire));
    }

    [Fact]
    public void Every_action_has_a_name_and_a_default_binding_and_no_key_or_button_is_bound_twice()
    {
        var map = new ActionMap();
        var keys = new List<Key>();
        var pads = new List<GamepadButton>();
        foreach (var action in Enum.GetValues<GameAction>())
        {
            // An action without a display name of its own, showing its enum name instead, fails
            // here.
            Assert.NotEqual(action.ToString(), ActionNames.Of(action));
            // A key or a pad button is enough. The last argument names the action in the failure
            // message.
            Assert.True(map.KeyOf(action, 0) != null || map.PadOf(action) != null, action.ToString());
            for (int slot = 0; slot < ActionMap.KeysPerAction; slot++)
                if (map.KeyOf(action, slot) is { } key) keys.Add(key);
            if (map.PadOf(action) is { } pad) pads.Add(pad);
        }
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(pads.Count, pads.Distinct().Count());
    }

    [Fact]
    public void The_lookups_allocate_nothing()
    {
        var map = new ActionMap();
        var input = new InputState();
        input.KeyDown(Key.D);
        input.PadButtonDown(GamepadButton.A);
        bool any = false;
        // Runs the lookups before measuring, so that one-time costs of first calls do not count as
        // allocations.
        for (int i = 0; i < 100; i++)
            foreach (var action in Enum.GetValues<GameAction>()) any |= map.IsHeld(input, action) | map.WasPressed(input, action);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Counts through the values as integers because Enum.GetValues allocates an array.
            // Only values from 0 up to Back are measured, so an action placed after Back would
            // escape this check.
            for (int a = 0; a <= (int)GameAction.Back; a++) any |= map.IsHeld(input, (GameAction)a) | map.WasPressed(input, (GameAction)a);
            any |= map.Steering(input).X > 0;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the lookups found the held key and button; a map that answered false to
        // everything would allocate nothing either.
        Assert.True(any);
    }
}
