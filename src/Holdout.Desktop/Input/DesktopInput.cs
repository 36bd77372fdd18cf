using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Game.Settings;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Holdout.Desktop.Input;

/// <summary>
/// Maps the keyboard, the mouse and the first gamepad onto the engine's input: the walk actions' keys
/// (WASD and the arrows unless rebound) and the pad's left stick steer the on-screen joystick (unless a
/// text field has the keyboard), the mouse presses, drags and releases and says where it is (it aims), the
/// pad's right stick aims, typed and input-method text goes to the focused field, Backspace and Enter edit
/// it, and Esc or the back action's pad button is the back key. The other keys and buttons reach the engine as they are; the action map says what they do.
/// Presses and releases come from the window's event stream when it can be reached, so none is lost
/// between two frames; otherwise the button is sampled once a frame.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private readonly EngineHost host;
    private readonly ActionMap actions;
    private readonly MouseButtonStream? buttons;
    private readonly TextComposition? composition;
    private KeyboardState previousKeys;
    private GamePadState previousPad;
    private MouseState previousMouse;
    private bool held;
    private Point? cursorSeen;

    public DesktopInput(GameWindow window, EngineHost host, ActionMap actions)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(actions);
        this.host = host;
        this.actions = actions;
        buttons = MouseButtonStream.TryStart();
        if (buttons == null) host.Log.Error("鼠标事件流不可用，改为每帧采样");
        composition = TextComposition.TryStart();
        if (composition == null) host.Log.Error("输入法组字事件不可用，只收已上屏的文字");
        window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character)) host.Input.TypeChar(e.Character);
        };
        window.KeyDown += (_, e) =>
        {
            if (e.Key == Keys.Back) host.Input.TypeChar('\b');
            else if (e.Key == Keys.Enter) host.Input.TypeChar('\n');
        };
    }

    public void Update(bool windowActive)
    {
        var keys = Keyboard.GetState();
        var mouse = Mouse.GetState();
        var pad = GamePad.GetState(PlayerIndex.One);
        if (windowActive)
        {
            FeedKeys(host, actions, keys, previousKeys, pad, previousPad);
            KeyboardKeys.FeedWheel(host.Input, mouse, previousMouse);
            FeedCursor(host.Input, ref cursorSeen, mouse.X, mouse.Y, host.ScreenWidth, host.ScreenHeight);

            if (buttons != null) FeedButtons(buttons, mouse);
            else SampleButton(mouse);
        }
        else
        {
            host.Input.StickAxis = System.Numerics.Vector2.Zero;
            host.Input.CursorLeft();
            cursorSeen = null;
            buttons?.Clear();
            // What is held lets go while the window is away (a trigger must not keep firing); what is still
            // held on return goes down again then.
            KeyboardKeys.Feed(host.Input, default, previousKeys);
            GamepadButtons.Feed(host.Input, default, previousPad);
            keys = default;
            pad = default;
        }
        composition?.Update(host);
        previousKeys = keys;
        previousPad = pad;
        previousMouse = mouse;
    }

    /// <summary>
    /// One frame of the keyboard and the pad: Esc or the back action's pad button is the back key, the keys
    /// and buttons reach the engine, and the walk actions and the pad's stick steer. Bound keys and the
    /// steering stay quiet while a text field has the keyboard, but for the function keys.
    /// </summary>
    internal static void FeedKeys(EngineHost host, ActionMap actions, KeyboardState keys, KeyboardState previousKeys, GamePadState pad, GamePadState previousPad)
    {
        var input = host.Input;
        bool typing = host.Ui.Focused != null;
        if (keys.IsKeyDown(Keys.Escape) && !previousKeys.IsKeyDown(Keys.Escape)) input.PressBack();
        KeyboardKeys.Feed(input, keys, previousKeys, functionKeysOnly: typing);
        GamepadButtons.Feed(input, pad, previousPad);
        if (actions.PadOf(GameAction.Back) is { } back && input.WasPadPressed(back)) input.PressBack();
        input.StickAxis = typing ? System.Numerics.Vector2.Zero : actions.Steering(input);
    }

    /// <summary>
    /// Where the mouse is: a move when it stands elsewhere in the window than in the frame before (the first
    /// frame only takes note, so a cursor that rests in the window while the keys play does not aim), and
    /// gone when it leaves the window. <paramref name="seen"/> carries the last position across frames.
    /// </summary>
    internal static void FeedCursor(InputState input, ref Point? seen, int x, int y, int width, int height)
    {
        bool inside = x >= 0 && y >= 0 && x < width && y < height;
        var at = inside ? new Point(x, y) : Outside;
        // Leaving and moving are events: a cursor resting outside leaves alone where an input script put it.
        if (seen is { } before && before != at)
        {
            if (inside) input.MoveCursor(x, y);
            else input.CursorLeft();
        }
        seen = at;
    }

    /// <summary>Where a cursor outside the window is noted, so that coming back in counts as a move.</summary>
    private static readonly Point Outside = new(-1, -1);

    private void FeedButtons(MouseButtonStream stream, MouseState mouse) =>
        Feed(stream, host.Input, ref held, mouse.X, mouse.Y, mouse.Position != previousMouse.Position);

    /// <summary>
    /// Every press and release since the last frame in order, then a drag to where the mouse is now
    /// (x, y) while the button is held. <paramref name="held"/> carries the button across frames.
    /// </summary>
    internal static void Feed(MouseButtonStream stream, InputState input, ref bool held, int x, int y, bool movedSinceLastFrame)
    {
        bool moved = movedSinceLastFrame;
        while (stream.TryTake(out var e))
        {
            if (e.Action == PointerAction.Up && !held) continue; // the release of a press the window did not see
            if (e.Action == PointerAction.Down && held) continue;
            input.Pointer(e.Action, e.X, e.Y);
            held = e.Action == PointerAction.Down;
            moved = held && (e.X != x || e.Y != y);
        }
        if (held && moved) input.Pointer(PointerAction.Move, x, y);
    }

    private void SampleButton(MouseState mouse)
    {
        bool down = mouse.LeftButton == ButtonState.Pressed, wasDown = previousMouse.LeftButton == ButtonState.Pressed;
        if (down && !wasDown) host.Input.Pointer(PointerAction.Down, mouse.X, mouse.Y);
        else if (down && mouse.Position != previousMouse.Position) host.Input.Pointer(PointerAction.Move, mouse.X, mouse.Y);
        else if (!down && wasDown) host.Input.Pointer(PointerAction.Up, mouse.X, mouse.Y);
    }

    public void Dispose()
    {
        buttons?.Dispose();
        composition?.Dispose();
    }
}
