using System.Globalization;
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Scenes;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Players;

/// <summary>
/// The local player under the joystick, on "玩家控制器": walks and turns the node at once and reports the
/// movement when it starts or stops, when the heading turns by more than a degree, or when the node has
/// drifted 0.1 from the last report (at most every 0.05 s). The server can lock movement. While the mouse
/// or the right stick aims (<see cref="PlayerAim"/>) the figure faces the aim and walks as before, so the
/// report's heading is the aim's and its target lies ahead along the walk.
/// </summary>
public sealed class MyPlayerController : Component
{
    public const float WalkSpeed = 2f;
    public const float DeadZone = 0.1f;
    public const int LeadMilliseconds = 150;

    public static bool CanMove = true;
    public static float Rotation;

    public PlayerManager? playerManager;
    public Node? MyPlayerObj;
    public bool move;
    public OnlineSystem? onlineSystem;
    public Joystick? joystick1;
    public Joystick? joystick2Rotation;

    /// <summary>The mouse's and the right stick's aim, which turns the figure apart from its walking; without it the figure faces the way it walks.</summary>
    public PlayerAim? aim;
    public int RotationChangeSpeed = 50;
    public double synctime;
    public float nowRotation;
    public float TargetpoxZ, TargetpoxX;

    private string path = "";
    private int pathFor = int.MinValue;

    /// <summary>The walking heading in degrees: the report's target lies ahead along it, whichever way the figure faces.</summary>
    private float walkHeading;

    private float aimHeading;

    protected override void Awake()
    {
        var network = Find(SceneNames.NetworkBase);
        playerManager ??= network?.GetComponent<PlayerManager>();
        onlineSystem ??= network?.GetComponent<OnlineSystem>();
    }

    private Player? Me => playerManager?.Alive()?.PlayerList.GetValueOrDefault(PlayerManager.myID);

    protected override void Update()
    {
        synctime += Time.DeltaTime;
        UpdateSyncMove();
        var me = Me;
        if (!MyPlayerObj.Exists() || me == null)
        {
            if (pathFor != PlayerManager.myID)
            {
                pathFor = PlayerManager.myID;
                path = SceneNames.PlayerList + "/" + pathFor.ToString(CultureInfo.InvariantCulture);
            }
            MyPlayerObj = Find(path);
            return;
        }
        var node = MyPlayerObj!;
        float x = joystick1?.Alive()?.Horizontal ?? 0f, y = joystick1?.Alive()?.Vertical ?? 0f;
        bool deflected = MathF.Abs(y) >= DeadZone || MathF.Abs(x) >= DeadZone;
        var model = node.Child("角色模型")?.GetComponent<Animator>();
        var steps = node.GetComponent<AudioSource>();
        bool aiming = me.HP > 0 && aim.Alive() is { } sight && sight.TryAim(node, me.SyncRotation, out aimHeading);
        if (deflected)
        {
            me.Speed = WalkSpeed;
            Rotation = MathF.Atan(x / y) + (y < 0 ? MathF.PI : 0f);
            node.EulerAngles = new Vector3(0, aiming ? aimHeading : Rotation * 57.3f, 0);
            TargetpoxZ = node.Position.Z + MathF.Cos(Rotation) * Time.DeltaTime * me.Speed;
            TargetpoxX = node.Position.X + MathF.Sin(Rotation) * Time.DeltaTime * me.Speed;
            walkHeading = Rotation * 57.29578f;
            me.SyncRotation = aiming ? aimHeading : walkHeading;
            move = true;
            if (CanMove)
            {
                model?.SetBool("Walk", true);
                if (steps != null && !steps.IsPlaying) steps.Play();
                node.Position = new Vector3(TargetpoxX, 1f, TargetpoxZ);
            }
        }
        else
        {
            me.Speed = 0f;
            model?.SetBool("Walk", false);
            steps?.Stop();
            if (aiming)
            {
                node.EulerAngles = new Vector3(0, aimHeading, 0);
                me.SyncRotation = aimHeading;
            }
        }
    }

    /// <summary>Reports on starting or stopping at once, and otherwise on turning or drifting, at most every 0.05 s.</summary>
    public void UpdateSyncMove()
    {
        var me = Me;
        if (me == null) return;
        me.LocalState = me.Speed > 0 ? 1 : 0;
        if (me.LocalState != me.SyncState) SendSyncMove(me.LocalState, LeadMilliseconds);
        if (synctime > 0.05 && MathF.Abs(me.SyncRotation - me.Rotation) > 1f)
        {
            SendSyncMove(me.LocalState, LeadMilliseconds);
            synctime = 0;
            return;
        }
        if (synctime > 0.05 && me.Speed > 0 && MyPlayerObj.Exists())
        {
            var p = MyPlayerObj!.Position;
            float dx = p.X - me.PosX, dz = p.Z - me.PosZ;
            if (MathF.Sqrt(dx * dx + dz * dz) >= 0.1f)
            {
                SendSyncMove(me.LocalState, LeadMilliseconds);
                synctime = 0;
            }
        }
    }

    public void SendSyncMove(int state, int SyncTime)
    {
        var me = Me;
        if (me == null || me.HP <= 0 || !MyPlayerObj.Exists()) return;
        me.SyncState = state;
        me.Rotation = me.SyncRotation;
        var p = MyPlayerObj!.Position;
        me.PosX = p.X;
        me.PosZ = p.Z;
        var current = new Vector2(p.X, p.Z);
        var target = current;
        if (me.Speed > 0)
        {
            float lead = me.Speed * SyncTime * 0.001f;
            target = new Vector2(current.X + lead * MathF.Sin(walkHeading * 0.017453292f), current.Y + lead * MathF.Cos(walkHeading * 0.017453292f));
        }
        SendMove(me.Rotation, me.Speed, current, target);
    }

    public void SendMove(float rotation, float speed, Vector2 CurPos, Vector2 TarPos)
    {
        var me = Me;
        if (me == null) return;
        onlineSystem?.Alive()?.Send(new MoveReport(me.ID, CurPos.X, CurPos.Y, TarPos.X, TarPos.Y, rotation, speed));
    }

    public void SetStopMove() => CanMove = false;

    public void SetCanMove() => CanMove = true;

    /// <summary>Asks the server for the flashlight's other state; the node follows the server's answer.</summary>
    public void changeLight()
    {
        var me = Me;
        if (me == null) return;
        onlineSystem?.Alive()?.Send(new LightToggle(me.ID, !me.OpenLight));
    }

    /// <summary>The heading in degrees of a joystick direction, as the controller turns the node.</summary>
    public static float HeadingOf(float x, float y) => (MathF.Atan(x / y) + (y < 0 ? MathF.PI : 0f)) * 57.29578f;

    /// <summary>The messages this component owns: the server locking and unlocking the local player's movement.</summary>
    internal static void RegisterMessages(OnlineSystem online) =>
        online.Register<MoveLock>(m =>
        {
            var controller = online.myPlayerController?.Alive();
            if (m.Value >= 1) controller?.SetCanMove();
            else controller?.SetStopMove();
        });
}
