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
/// </summary>
public sealed class DesktopInput
{
    private readonly EngineHost host;
    private KeyboardState previousKeys;
    private MouseState previousMouse;

    public DesktopInput(GameWindow window, EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(window);
        this.host = host;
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
            if (host.Ui.Focused == null && keys.IsKeyDown(Keys.F) && !previousKeys.IsKeyDown(Keys.F)) host.Input.PressKey("F");
            host.Input.StickAxis = host.Ui.Focused == null ? Steering(keys) : System.Numerics.Vector2.Zero;

            bool down = mouse.LeftButton == ButtonState.Pressed, wasDown = previousMouse.LeftButton == ButtonState.Pressed;
            if (down && !wasDown) host.Input.Pointer(PointerAction.Down, mouse.X, mouse.Y);
            else if (down && mouse.Position != previousMouse.Position) host.Input.Pointer(PointerAction.Move, mouse.X, mouse.Y);
            else if (!down && wasDown) host.Input.Pointer(PointerAction.Up, mouse.X, mouse.Y);
        }
        else
        {
            host.Input.StickAxis = System.Numerics.Vector2.Zero;
        }
        previousKeys = keys;
        previousMouse = mouse;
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
