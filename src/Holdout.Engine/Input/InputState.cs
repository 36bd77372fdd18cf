using System.Numerics;

namespace Holdout.Engine.Input;

/// <summary>A pointer (mouse or touch) event in screen pixels, y down.</summary>
public readonly record struct PointerEvent(PointerAction Action, float X, float Y);

public enum PointerAction
{
    Down,
    Move,
    Up,
}

/// <summary>
/// What the player did since the last frame, fed by the desktop window (or an input script) and read by
/// the UI and the components: pointer events and where the mouse cursor is, typed text, editing keys, the
/// back key, the keyboard's steering axes and the gamepad's buttons and sticks.
/// </summary>
public sealed class InputState
{
    private readonly Queue<PointerEvent> pointerEvents = new();
    private readonly System.Text.StringBuilder typed = new();
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] padDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] padPressed = new bool[Enum.GetValues<GamepadButton>().Length];

    /// <summary>The back key (Esc on a desktop) went down this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Steering from keys (WASD, arrows) or an input script, in [-1, 1]; the on-screen joystick follows it when not dragged.</summary>
    public Vector2 StickAxis { get; set; }

    /// <summary>Steering set by an input script; while set it wins over the keys.</summary>
    public Vector2? ScriptedStick { get; set; }

    /// <summary>What the idle joystick follows: the script's steering when there is one, else the keys'.</summary>
    public Vector2 Steering => ScriptedStick ?? StickAxis;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Where the mouse cursor is over the window, in screen pixels (y down); null until it moves there, and while it is away.</summary>
    public Vector2? Cursor { get; private set; }

    /// <summary>The mouse cursor moved (or pressed) this frame: the mouse is in use.</summary>
    public bool CursorMoved { get; private set; }

    /// <summary>The game draws a cursor of its own where the mouse is (a crosshair), so the system's arrow is hidden.</summary>
    public bool OwnCursorShown { get; set; }

    /// <summary>The mouse cursor is at (x, y) in screen pixels, having moved there this frame.</summary>
    public void MoveCursor(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        Cursor = new Vector2(x, y);
        CursorMoved = true;
    }

    /// <summary>The mouse cursor left the window (or the window lost the mouse).</summary>
    public void CursorLeft() => Cursor = null;

    public void PressBack() => BackPressed = true;

    /// <summary>Mouse-wheel notches turned this frame; positive is away from the user (scroll up).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Where the pointer was when the wheel last turned, in screen pixels.</summary>
    public Vector2 WheelPosition { get; private set; }

    public void Wheel(float notches, float x, float y)
    {
        if (!float.IsFinite(notches)) return;
        WheelDelta += notches;
        WheelPosition = new Vector2(x, y);
    }

    /// <summary>A key went down (this frame's press, held until <see cref="KeyUp"/>).</summary>
    public void KeyDown(Key key)
    {
        if ((uint)key >= (uint)keysDown.Length) return;
        if (!keysDown[(int)key]) keysPressed[(int)key] = true;
        keysDown[(int)key] = true;
    }

    public void KeyUp(Key key)
    {
        if ((uint)key < (uint)keysDown.Length) keysDown[(int)key] = false;
    }

    /// <summary>A press and release, as a tap of the key (input scripts): seen as pressed for one frame.</summary>
    public void TapKey(Key key)
    {
        if ((uint)key >= (uint)keysDown.Length) return;
        keysPressed[(int)key] = true;
    }

    /// <summary>True in the frame in which the key went down.</summary>
    public bool WasKeyPressed(Key key) => (uint)key < (uint)keysPressed.Length && keysPressed[(int)key];

    public bool IsKeyHeld(Key key) => (uint)key < (uint)keysDown.Length && keysDown[(int)key];

    /// <summary>The first key (in the enumeration's order) that went down this frame, if any: what a rebinding waits for.</summary>
    public bool TryGetPressedKey(out Key key)
    {
        for (int i = 0; i < keysPressed.Length; i++)
        {
            if (!keysPressed[i]) continue;
            key = (Key)i;
            return true;
        }
        key = default;
        return false;
    }

    // ---- gamepad ------------------------------------------------------------------------------

    /// <summary>The gamepad's left stick in [-1, 1] (y up), its dead zone already taken off; zero without a pad.</summary>
    public Vector2 PadStick { get; set; }

    /// <summary>The gamepad's right stick in [-1, 1] (y up), its dead zone already taken off; zero without a pad.</summary>
    public Vector2 PadAimStick { get; set; }

    public void PadButtonDown(GamepadButton button)
    {
        if ((uint)button >= (uint)padDown.Length) return;
        if (!padDown[(int)button]) padPressed[(int)button] = true;
        padDown[(int)button] = true;
    }

    public void PadButtonUp(GamepadButton button)
    {
        if ((uint)button < (uint)padDown.Length) padDown[(int)button] = false;
    }

    /// <summary>True in the frame in which the pad's button went down.</summary>
    public bool WasPadPressed(GamepadButton button) => (uint)button < (uint)padPressed.Length && padPressed[(int)button];

    public bool IsPadHeld(GamepadButton button) => (uint)button < (uint)padDown.Length && padDown[(int)button];

    /// <summary>The first pad button that went down this frame, if any.</summary>
    public bool TryGetPressedPadButton(out GamepadButton button)
    {
        for (int i = 0; i < padPressed.Length; i++)
        {
            if (!padPressed[i]) continue;
            button = (GamepadButton)i;
            return true;
        }
        button = default;
        return false;
    }

    public void Pointer(PointerAction action, float x, float y)
    {
        pointerEvents.Enqueue(new PointerEvent(action, x, y));
        PointerPosition = new Vector2(x, y);
        MoveCursor(x, y);
        if (action == PointerAction.Down) PointerHeld = true;
        else if (action == PointerAction.Up) PointerHeld = false;
    }

    /// <summary>Text typed or committed by an input method, for the focused input field.</summary>
    public void TypeText(string text) => typed.Append(text);

    /// <summary>Backspace and Enter arrive as the characters '\b' and '\n'.</summary>
    public void TypeChar(char c) => typed.Append(c);

    /// <summary>
    /// The input method's composition as it stands now (empty once it ends), with its cursor in UTF-16 units;
    /// the last one of a frame goes to the focused field after the frame's typed text.
    /// </summary>
    public void Compose(string composition, int cursor)
    {
        ArgumentNullException.ThrowIfNull(composition);
        Composition = (composition, cursor);
    }

    internal (string Text, int Cursor)? Composition { get; private set; }

    internal bool TryTakePointer(out PointerEvent e) => pointerEvents.TryDequeue(out e);

    internal System.Text.StringBuilder Typed => typed;

    internal void EndFrame()
    {
        BackPressed = false;
        CursorMoved = false;
        WheelDelta = 0f;
        Array.Clear(keysPressed);
        Array.Clear(padPressed);
        typed.Clear();
        Composition = null;
    }
}
