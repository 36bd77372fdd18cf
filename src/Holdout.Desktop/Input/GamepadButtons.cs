using Holdout.Engine.Input;
using Microsoft.Xna.Framework.Input;
using XnaButtons = Microsoft.Xna.Framework.Input.Buttons;

namespace Holdout.Desktop.Input;

/// <summary>
/// Hands the engine the first gamepad: its buttons as they go down and up (a trigger counts as a button
/// once pulled past <see cref="TriggerThreshold"/>), its left stick (walking) and its right stick (aiming),
/// dead zones taken off by MonoGame.
/// </summary>
public static class GamepadButtons
{
    public const float TriggerThreshold = 0.5f;

    private static readonly XnaButtons[] Map =
    [
        XnaButtons.A, XnaButtons.B, XnaButtons.X, XnaButtons.Y,
        XnaButtons.LeftShoulder, XnaButtons.RightShoulder, XnaButtons.LeftTrigger, XnaButtons.RightTrigger,
        XnaButtons.Back, XnaButtons.Start, XnaButtons.LeftStick, XnaButtons.RightStick,
        XnaButtons.DPadUp, XnaButtons.DPadDown, XnaButtons.DPadLeft, XnaButtons.DPadRight,
    ];

    /// <summary>Feeds the change from <paramref name="before"/> to <paramref name="now"/>; a disconnected pad is all released.</summary>
    public static void Feed(InputState input, GamePadState now, GamePadState before)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (int i = 0; i < Map.Length; i++)
        {
            bool down = IsDown(now, i), was = IsDown(before, i);
            if (down && !was) input.PadButtonDown((GamepadButton)i);
            else if (!down && was) input.PadButtonUp((GamepadButton)i);
        }
        // MonoGame's y grows upward, as the engine's steering does.
        input.PadStick = now.IsConnected ? new System.Numerics.Vector2(now.ThumbSticks.Left.X, now.ThumbSticks.Left.Y) : System.Numerics.Vector2.Zero;
        input.PadAimStick = now.IsConnected ? new System.Numerics.Vector2(now.ThumbSticks.Right.X, now.ThumbSticks.Right.Y) : System.Numerics.Vector2.Zero;
    }

    private static bool IsDown(GamePadState state, int i)
    {
        if (!state.IsConnected) return false;
        return (GamepadButton)i switch
        {
            GamepadButton.LeftTrigger => state.Triggers.Left >= TriggerThreshold,
            GamepadButton.RightTrigger => state.Triggers.Right >= TriggerThreshold,
            _ => state.IsButtonDown(Map[i]),
        };
    }
}
