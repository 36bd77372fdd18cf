using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// Hands the frame's pointer events and typed text to the UI: a press goes to the top-most interactable
/// element under the pointer (a button, input field, slider, joystick or scrolling list), drags follow the
/// pressed element, a release ends the press, typed text goes to the focused input field, and idle joysticks
/// follow the keys; an input method's composition goes to the focused field after the typed text. A press
/// on something inside a scrolling list turns into a drag of the list once the
/// pointer has moved <see cref="DragThreshold"/> up or down; the wheel scrolls the list under the pointer.
/// </summary>
public sealed class UiSystem
{
    private readonly EngineHost host;
    private readonly List<Canvas> sortedCanvases = [];
    private Selectable? pressed;
    private Canvas? pressedCanvas;
    private InputField? focused;
    private ScrollView? dragCandidate;
    private float pressX, pressY;

    /// <summary>How far (reference pixels) a press inside a list moves before the list takes it as a drag.</summary>
    public const float DragThreshold = 10f;

    internal UiSystem(EngineHost host) => this.host = host;

    public const float MinScale = 0.75f, MaxScale = 1.5f;
    public const float MinStickSensitivity = 0.5f, MaxStickSensitivity = 2f;

    private float scale = 1f;
    private float stickSensitivity = 1f;

    /// <summary>The player's UI scale, a factor on every canvas's fit to the screen (kept within <see cref="MinScale"/>..<see cref="MaxScale"/>).</summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, MinScale, MaxScale) : 1f;
    }

    /// <summary>How far an on-screen joystick deflects for a drag: 2 reaches full deflection at half the radius.</summary>
    public float StickSensitivity
    {
        get => stickSensitivity;
        set => stickSensitivity = float.IsFinite(value) ? Math.Clamp(value, MinStickSensitivity, MaxStickSensitivity) : 1f;
    }

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? Focused => focused.Alive();

    /// <summary>Whether the last pointer press landed on a UI element (so the world should ignore it).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>Whether an element holds the pointer: a press on it (a button held, the joystick or a list dragged) goes on.</summary>
    public bool PointerCaptured => pressed != null;

    /// <summary>The active canvases, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            sortedCanvases.Clear();
            var all = host.Lists.Canvases;
            for (int i = 0; i < all.Count; i++)
                if (all[i].IsActiveAndEnabled) sortedCanvases.Add(all[i]);
            if (sortedCanvases.Count > 1) sortedCanvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
            return sortedCanvases;
        }
    }

    internal void ProcessInput()
    {
        var input = host.Input;
        // A held element that went away lets go, so a held fire button cannot stay held for ever.
        if (pressed != null && (!pressed.Exists() || !pressed.IsActiveAndEnabled)) Cancel();
        while (input.TryTakePointer(out var e))
        {
            switch (e.Action)
            {
                case PointerAction.Down: Down(e.X, e.Y); break;
                case PointerAction.Move: Drag(e.X, e.Y); break;
                case PointerAction.Up: Up(e.X, e.Y); break;
            }
        }
        if (input.WheelDelta != 0f) Wheel(input.WheelPosition.X, input.WheelPosition.Y, input.WheelDelta);

        if (focused != null && (!focused.Exists() || !focused.IsActiveAndEnabled))
        {
            if (focused.Exists()) focused.Blur();
            focused = null;
        }
        if (focused != null && input.Typed.Length > 0) focused.Receive(input.Typed);
        if (focused != null && input.Composition is { } composing) focused.Compose(composing.Text, composing.Cursor);

        var sticks = host.Lists.Joysticks;
        for (int i = 0; i < sticks.Count; i++)
            if (sticks[i].IsActiveAndEnabled) sticks[i].FollowStickAxis(input.Steering);
    }

    private void Down(float x, float y)
    {
        var (hit, canvas) = HitTest(x, y);
        PointerOverUi = hit != null;
        var field = hit as InputField;
        if (focused != null && focused != field)
        {
            if (focused.Exists()) focused.Blur();
            focused = null;
        }
        // A press on a plain picture inside a list (a row's background) drags the list.
        var s = hit as Selectable ?? ListAround(hit?.Node);
        if (s == null || !s.Interactable) return;
        pressed = s;
        pressedCanvas = canvas;
        s.IsPressed = true;
        field?.Focus();
        pressX = ToCanvas(canvas!, x);
        pressY = ToCanvas(canvas!, y);
        dragCandidate = s is ScrollView or Slider or Joystick ? null : ListAround(s.Node);
        s.PointerDown(pressX, pressY, RectOf(s));
    }

    /// <summary>The nearest scrolling list that holds a node (the node's own included).</summary>
    private static ScrollView? ListAround(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() != null) return null;
            if (n.GetComponent<ScrollView>() is { Interactable: true } list && list.IsActiveAndEnabled) return list;
        }
        return null;
    }

    private void Wheel(float x, float y, float notches)
    {
        var list = ListAround(HitTest(x, y).Hit?.Node);
        list?.ScrollBy(-notches * list.WheelStep);
    }

    /// <summary>Ends the current press without a release on the element.</summary>
    private void Cancel()
    {
        var s = pressed;
        pressed = null;
        pressedCanvas = null;
        dragCandidate = null;
        if (s == null) return;
        s.IsPressed = false;
        if (s.Exists()) s.PointerCancel();
    }

    internal void TakeFocus(InputField field)
    {
        if (focused != null && focused != field && focused.Exists()) focused.Blur();
        focused = field;
    }

    private void Drag(float x, float y)
    {
        if (pressed == null || pressedCanvas == null) return;
        if (!pressed.Exists()) { pressed = null; return; }
        float cx = ToCanvas(pressedCanvas, x), cy = ToCanvas(pressedCanvas, y);
        if (dragCandidate != null && MathF.Abs(cy - pressY) >= DragThreshold && dragCandidate.Exists())
        {
            // The press becomes a drag of the list: the element under it lets go without a click.
            var list = dragCandidate;
            var canvas = pressedCanvas;
            Cancel();
            pressed = list;
            pressedCanvas = canvas;
            list.IsPressed = true;
            var rect = RectOf(list);
            // From the press point, so the content does not jump by the threshold.
            list.PointerDown(MathF.Min(pressX, rect.Right - list.ScrollBarWidth - 1f), pressY, rect);
        }
        pressed.PointerDrag(cx, cy, RectOf(pressed));
    }

    private void Up(float x, float y)
    {
        var s = pressed;
        var canvas = pressedCanvas;
        pressed = null;
        pressedCanvas = null;
        dragCandidate = null;
        if (s == null || canvas == null || !s.Exists()) return;
        s.IsPressed = false;
        var rect = RectOf(s);
        float cx = ToCanvas(canvas, x), cy = ToCanvas(canvas, y);
        bool inside = rect.Contains(cx, cy) && s.IsActiveAndEnabled && TopMostAt(x, y) == s;
        s.PointerUp(cx, cy, rect, inside);
    }

    private Rect RectOf(Selectable s) => UiLayout.RectOf(s.Node, host.ScreenWidth, host.ScreenHeight);

    private float ToCanvas(Canvas canvas, float screen) => screen / canvas.ScaleFor(host.ScreenWidth, host.ScreenHeight);

    private Component? TopMostAt(float x, float y) => HitTest(x, y).Hit;

    /// <summary>The top-most element under a screen point that stops the pointer: a selectable, or a graphic marked as a target.</summary>
    public (Component? Hit, Canvas? Canvas) HitTest(float screenX, float screenY)
    {
        var canvases = Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            float scale = canvas.ScaleFor(host.ScreenWidth, host.ScreenHeight);
            var probe = new HitProbe(screenX / scale, screenY / scale);
            UiLayout.Walk(canvas, host.ScreenWidth, host.ScreenHeight, ref probe);
            if (probe.Hit != null) return (probe.Hit, canvas);
        }
        return (null, null);
    }

    /// <summary>Projects every world-space panel through the main camera, once a frame after the last component moved, and stacks those that would overlap.</summary>
    internal void ProjectWorldPanels()
    {
        var panels = host.Lists.WorldPanels;
        if (panels.Count == 0) return;
        var camera = host.MainCamera;
        float w = host.ScreenWidth, h = host.ScreenHeight;
        var viewProjection = camera != null ? camera.ViewMatrix * camera.ProjectionMatrix(w / h) : default;
        for (int i = 0; i < panels.Count; i++) panels[i].Project(viewProjection, camera != null, w, h);
        stacking.Stack(panels, w, h);
    }

    private readonly WorldPanelStacking stacking = new();

    /// <summary>Keeps the last (top-most in drawing order) element containing the point.</summary>
    private struct HitProbe(float x, float y) : IUiVisitor
    {
        public Component? Hit { get; private set; }

        public void Visit(Node node, Rect rect, Rect clip)
        {
            if (!rect.Contains(x, y) || !clip.Contains(x, y)) return;
            Component? found = null;
            var comps = node.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Selectable) { found = c; break; }
                if (c is Graphic { RaycastTarget: true }) found ??= c;
            }
            if (found != null) Hit = found;
        }
    }
}
