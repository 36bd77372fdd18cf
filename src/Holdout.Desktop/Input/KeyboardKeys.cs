using Holdout.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Holdout.Desktop.Input;

/// <summary>Hands the engine the keys it knows (<see cref="Key"/>) as they go down and up, and the mouse wheel's turns.</summary>
public static class KeyboardKeys
{
    /// <summary>One wheel notch in MonoGame's scroll units.</summary>
    public const int WheelNotch = 120;

    // The engine's key names are the keyboard's.
    private static readonly Keys[] Map = [.. Enum.GetValues<Key>().Select(k => Enum.Parse<Keys>(k.ToString()))];

    /// <param name="functionKeysOnly">
    /// While a text field has the keyboard only F1 to F12 reach the engine (they type nothing, and the
    /// overlays and the bug report answer them); every other key held goes up.
    /// </param>
    public static void Feed(InputState input, KeyboardState now, KeyboardState before, bool functionKeysOnly = false)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (int i = 0; i < Map.Length; i++)
        {
            bool down = now.IsKeyDown(Map[i]) && (!functionKeysOnly || IsFunctionKey((Key)i)), was = before.IsKeyDown(Map[i]);
            if (down && !was) input.KeyDown((Key)i);
            else if (!down && was) input.KeyUp((Key)i);
        }
    }

    public static bool IsFunctionKey(Key key) => key is >= Key.F1 and <= Key.F12;

    public static void FeedWheel(InputState input, MouseState now, MouseState before)
    {
        ArgumentNullException.ThrowIfNull(input);
        int turned = now.ScrollWheelValue - before.ScrollWheelValue;
        if (turned != 0) input.Wheel((float)turned / WheelNotch, now.X, now.Y);
    }
}
