using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Holdout.Desktop.Input;

/// <summary>
/// Maps the keyboard and mouse onto the engine's input: WASD and the arrow keys steer the on-screen
/// joystick (unless a text field has the keyboard), the mouse presses, drags and releases, typed and
/// input-method text goes to the focused field, Backspace and Enter edit it, Esc is the back key and F
/// (outside text fields) the flashlight's shortcut.
/// Presses and releases come from the window's event stream when it can be reached, so none is lost
/// between two frames; otherwise the button is sampled once a frame.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private readonly EngineHost host;
    private readonly MouseButtonStream? buttons;
    private readonly TextComposition? composition;
    private KeyboardState previousKeys;
    private MouseState previousMouse;
    private bool held;

    public DesktopInput(GameWindow window, EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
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
        if (windowActive)
        {
            if (keys.IsKeyDown(Keys.Escape) && !previousKeys.IsKeyDown(Keys.Escape)) host.Input.PressBack();
            host.Input.StickAxis = host.Ui.Focused == null ? Steering(keys) : System.Numerics.Vector2.Zero;
            // Bound keys (F for the flashlight...) stay quiet while a text field has the keyboard.
            KeyboardKeys.Feed(host.Input, host.Ui.Focused == null ? keys : default, previousKeys);
            KeyboardKeys.FeedWheel(host.Input, mouse, previousMouse);

            if (buttons != null) FeedButtons(buttons, mouse);
            else SampleButton(mouse);
        }
        else
        {
            host.Input.StickAxis = System.Numerics.Vector2.Zero;
            buttons?.Clear();
        }
        composition?.Update(host);
        previousKeys = keys;
        previousMouse = mouse;
    }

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

    private static System.Numerics.Vector2 Steering(KeyboardState k)
    {
        float x = 0, y = 0;
        if (k.IsKeyDown(Keys.D) || k.IsKeyDown(Keys.Right)) x += 1;
        if (k.IsKeyDown(Keys.A) || k.IsKeyDown(Keys.Left)) x -= 1;
        if (k.IsKeyDown(Keys.W) || k.IsKeyDown(Keys.Up)) y += 1;
        if (k.IsKeyDown(Keys.S) || k.IsKeyDown(Keys.Down)) y -= 1;
        return new System.Numerics.Vector2(x, y);
    }
}
