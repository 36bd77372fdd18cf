using System.Numerics;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// An on-screen stick: dragging from its pad deflects it, and while it is not dragged the keys'
/// steering axes drive it. Both axes stay in [-1, 1] and the deflection never leaves the unit circle.
/// </summary>
public sealed class Joystick : Selectable
{
    public float Horizontal { get; private set; }

    public float Vertical { get; private set; }

    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>True while a pointer drags the stick.</summary>
    public bool IsDragged => IsPressed;

    /// <summary>Sets the deflection directly (input scripts, tests); it is clamped to the unit circle.</summary>
    public void SetAxes(float horizontal, float vertical)
    {
        var v = new Vector2(horizontal, vertical);
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) v = Vector2.Zero;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Horizontal = Math.Clamp(v.X, -1f, 1f);
        Vertical = Math.Clamp(v.Y, -1f, 1f);
    }

    internal override void PointerDown(float x, float y, Rect rect) => PointerDrag(x, y, rect);

    internal override void PointerDrag(float x, float y, Rect rect)
    {
        float radius = MathF.Max(1f, MathF.Min(rect.Width, rect.Height) * 0.5f) / (Node.Host?.Ui.StickSensitivity ?? 1f);
        float cx = rect.X + rect.Width * 0.5f, cy = rect.Y + rect.Height * 0.5f;
        // Screen y grows downward; the stick's vertical axis grows upward.
        SetAxes((x - cx) / radius, (cy - y) / radius);
    }

    internal override void PointerUp(float x, float y, Rect rect, bool inside) => SetAxes(0f, 0f);

    internal override void PointerCancel() => SetAxes(0f, 0f);

    internal void FollowStickAxis(Vector2 axis)
    {
        if (!IsDragged) SetAxes(axis.X, axis.Y);
    }
}
