using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;

namespace Holdout.Game.Players;

/// <summary>
/// Keeps the camera 4 units behind the local player (in -z) at its own height and orientation, leading by
/// up to 3 units sideways and 4 forward in the joystick's direction, closing 60% of the gap each frame.
/// The player is the camera's subject, so tree tops between the two are drawn see-through.
/// </summary>
public sealed class CameraMove : Component
{
    public static float CameraRotation;
    public Node? MyPlayer;
    public Joystick? CameraJoystick;

    private Camera? camera;
    private int pathFor = int.MinValue;
    private string path = "";

    /// <summary>From the player's node (at walking height) up to the middle of the figure's head and chest.</summary>
    private static readonly Vector3 SubjectLift = new(0f, 0.3f, 0f);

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
        var goal = new Vector3(q.X + 3f * jx, p.Y, q.Z - 4f + 4f * jy);
        Node.Position = p + (goal - p) * 0.6f;
        if (camera != null) camera.Subject = q + SubjectLift;
    }
}
