using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;

namespace Holdout.Game.Players;

/// <summary>
/// Keeps the camera 4 units behind the local player (in -z) at its orientation, leading by up to 3 units
/// sideways and 4 forward in the joystick's direction, closing 60% of the gap each frame. The mouse wheel
/// (over the world, not over a widget) zooms: every distance of that rule and the camera's height above the
/// player are scaled by <see cref="Zoom"/>, so the view is the same picture nearer or farther and the
/// player stays where the rule frames it at every zoom. The player is the camera's subject, so tree tops
/// between the two are drawn see-through.
/// </summary>
public sealed class CameraMove : Component
{
    /// <summary>The nearest and farthest zoom; 1 is the camera's full height (<see cref="Height"/> above the player).</summary>
    public const float MinZoom = 0.35f, MaxZoom = 1f;

    /// <summary>The zoom a play starts at: a standing figure 36 pixels tall on a 1280 by 720 view.</summary>
    public const float DefaultZoom = 0.55f;

    /// <summary>Each notch of the wheel brings the camera this much nearer (or, the other way, farther).</summary>
    public const float ZoomStep = 1.12f;

    public static float CameraRotation;
    public Node? MyPlayer;
    public Joystick? CameraJoystick;

    /// <summary>The camera's height above the player at zoom 1 (the scene's camera height over walking height).</summary>
    public float Height = 18f;

    private float zoom = DefaultZoom;

    /// <summary>The scale of the follow rule's distances, within <see cref="MinZoom"/> and <see cref="MaxZoom"/>.</summary>
    public float Zoom
    {
        get => zoom;
        set => zoom = float.IsFinite(value) ? Math.Clamp(value, MinZoom, MaxZoom) : DefaultZoom;
    }

    private Camera? camera;
    private int pathFor = int.MinValue;
    private string path = "";

    /// <summary>From the player's node (at walking height) up to the middle of the figure's head and chest.</summary>
    private static readonly Vector3 SubjectLift = new(0f, 0.3f, 0f);

    protected override void Update()
    {
        var input = Host.Input;
        if (input.WheelDelta == 0f) return;
        // A wheel over a widget scrolls it; over the world it zooms, a notch up bringing the camera nearer.
        var at = input.WheelPosition;
        if (Host.Ui.HitTest(at.X, at.Y).Hit != null) return;
        Zoom *= MathF.Pow(ZoomStep, -input.WheelDelta);
    }

    protected override void LateUpdate()
    {
        if (!MyPlayer.Exists())
        {
            if (pathFor != PlayerManager.myID)
            {
                pathFor = PlayerManager.myID;
                path = SceneNames.PlayerList + "/" + pathFor.ToString(CultureInfo.InvariantCulture);
            }
            MyPlayer = Find(path);
        }
        camera ??= GetComponent<Camera>();
        if (MyPlayer == null)
        {
            if (camera != null) camera.Subject = null;
            return;
        }
        var p = Node.Position;
        var q = MyPlayer.Position;
        float jx = CameraJoystick?.Alive()?.Horizontal ?? 0f, jy = CameraJoystick?.Alive()?.Vertical ?? 0f;
        float k = zoom;
        var goal = new Vector3(q.X + 3f * k * jx, q.Y + Height * k, q.Z + (-4f + 4f * jy) * k);
        Node.Position = p + (goal - p) * 0.6f;
        if (camera != null) camera.Subject = q + SubjectLift;
    }
}
