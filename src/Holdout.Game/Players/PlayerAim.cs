using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Combat;

namespace Holdout.Game.Players;

/// <summary>
/// Where the local figure faces apart from where it walks, asked by the controller once a frame. The mouse
/// aims from the moment it moves: at the point of the world under the cursor, taken at the muzzle's height
/// (the height the rounds fly at, so a cursor on a zombie's body aims at the body, not at the ground behind
/// it) and with the figure turned so that the gun's line, which leaves the figure beside its middle, passes
/// through that point. The pad's right stick aims while it is pushed and takes over from the mouse. While the
/// cursor is over a widget or a widget holds the pointer (the joystick dragged), off the window, or with
/// nothing aiming (keyboard play), the figure faces as it walks.
/// </summary>
public sealed class PlayerAim : Component
{
    /// <summary>How far the right stick must be pushed before it aims.</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>A cursor closer than this to the figure's middle (metres) keeps the facing: the bearing of a point on the figure is noise.</summary>
    public const float NearestPoint = 0.5f;

    public AimSource Source { get; private set; }

    private long cursorAimFrame = -1;

    /// <summary>Whether the mouse aimed in this frame (the crosshair shows at the cursor).</summary>
    public bool AimsAtCursor => cursorAimFrame == Time.FrameCount;

    /// <summary>
    /// The heading in degrees, in [-90, 270) as the joystick's, that the figure faces this frame when something
    /// aims; <paramref name="facing"/> is its heading now, kept while the cursor is on the figure itself.
    /// </summary>
    public bool TryAim(Node figure, float facing, out float heading)
    {
        ArgumentNullException.ThrowIfNull(figure);
        heading = facing;
        var input = Host.Input;
        var stick = input.PadAimStick;
        if (stick.LengthSquared() >= StickDeadZone * StickDeadZone && float.IsFinite(stick.X) && float.IsFinite(stick.Y))
        {
            Source = AimSource.Stick;
            heading = MyPlayerController.HeadingOf(stick.X, stick.Y);
            return true;
        }
        if (Source == AimSource.Stick) Source = AimSource.None;
        if (input.CursorMoved) Source = AimSource.Mouse;
        if (Source != AimSource.Mouse || input.Cursor is not { } cursor) return false;
        if (Host.Ui.PointerCaptured || Host.Ui.HitTest(cursor.X, cursor.Y).Hit != null) return false;
        var muzzle = AttackSystem.MuzzleOf(figure);
        var centre = figure.Position;
        if (!TryPointUnder(cursor, muzzle?.Position.Y ?? centre.Y, out var point)) return false;
        cursorAimFrame = Time.FrameCount;
        float dx = point.X - centre.X, dz = point.Z - centre.Z;
        float distance = MathF.Sqrt(dx * dx + dz * dz);
        if (distance < NearestPoint) return true;
        // The line from a muzzle that stands `side` metres right of the middle passes through the point when
        // the point lies that far right of the heading.
        float side = muzzle != null ? Vector3.Dot(muzzle.Position - centre, figure.Right) : 0f;
        float turned = MathF.Atan2(dx, dz) - MathF.Asin(Math.Clamp(side / distance, -1f, 1f));
        float degrees = turned * 57.29578f;
        if (!float.IsFinite(degrees)) return true;
        while (degrees >= 270f) degrees -= 360f;
        while (degrees < -90f) degrees += 360f;
        heading = degrees;
        return true;
    }

    /// <summary>Where the ray through a screen pixel meets the level of this height, in front of the camera.</summary>
    private bool TryPointUnder(Vector2 cursor, float height, out Vector3 point)
    {
        point = default;
        var camera = Host.MainCamera;
        if (camera == null || Host.ScreenWidth <= 0 || Host.ScreenHeight <= 0) return false;
        var (origin, direction) = camera.ScreenPointToRay(cursor.X, cursor.Y, Host.ScreenWidth, Host.ScreenHeight);
        if (direction.Y > -1e-3f) return false;
        float along = (height - origin.Y) / direction.Y;
        if (!(along > 0f) || !float.IsFinite(along)) return false;
        point = origin + direction * along;
        return true;
    }
}
