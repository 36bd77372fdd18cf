using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Physics;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Combat;

/// <summary>
/// One projectile: it flies straight along the heading it was fired with, at its speed by the wall clock,
/// until it is its range away on the ground plane or touches something solid. Each frame it sweeps the
/// whole way it moved, so however long the frame it meets what lies on that way, the nearest first, at the
/// point where it first touched it. Only the shooter's client reports what it hit, once.
/// </summary>
#pragma warning disable CA1051, IDE1006 // scene-wired fields, named as the rest of the game reads them
public sealed class Ammo : Component
{
    public OnlineSystem? onlineSystem;
    public int AmmoType;
    public int speed = 3;
    public int MaxDis = 20;
    public float startx, startz;
    public bool isexplosive;
    public Node? Explodingparticles;
    public Node? Attackparticles;
    public Node? AttackBuildingparticles;
    public bool SendDataToServer;
    public bool ismyplayershoot;
    public double T1, T2;
#pragma warning restore CA1051, IDE1006

    /// <summary>The heading it was fired with, in degrees; it flies along it.</summary>
    public float Yaw { get; private set; }

    /// <summary>The width of the way it sweeps (the ball it sweeps along it is this wide), in metres.</summary>
    public float Thickness { get; set; } = 0.16f;

    /// <summary>
    /// The most touches one sweep takes at a time; a way that touches more (volumes it flies through) is swept
    /// on from the farthest of them.
    /// </summary>
    private const int TouchesPerSweep = 16;

    private RaycastHit[] touches = [];

    /// <summary>Gone for this flight (it goes at the end of the frame): nothing further on its way counts.</summary>
    private bool stopped;

    /// <summary>Where it touched what it is meeting now: its effects and reports come from there.</summary>
    private Vector3 contact;

    /// <summary>Where the effects come from (and go back to); without one they are plain copies.</summary>
    internal NodePool? Pool { get; set; }

    /// <summary>The clock in seconds since 1970-01-01 UTC, the fraction from its 100-nanosecond ticks.</summary>
    private double Now => (Host.Clock.Now.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>A copy made by hand starts its flight at once, along the heading of the rotation it was made with.</summary>
    protected override void Awake()
    {
        // Each copy its own: a copy shares the fields of what it was copied from.
        touches = new RaycastHit[TouchesPerSweep];
        Launch(Euler.FromQuaternion(Node.Rotation).Y, ismyplayershoot);
    }

    /// <summary>The start of a flight (each use of a pooled copy is one): the start point, the clock, no report yet.</summary>
    public void Launch(float yaw, bool mine)
    {
        Yaw = yaw;
        ismyplayershoot = mine;
        SendDataToServer = false;
        stopped = false;
        if (!onlineSystem.Exists()) onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
        var p = Node.Position;
        startx = p.X;
        startz = p.Z;
        T2 = Now;
    }

    protected override void Update()
    {
        var p = Node.Position;
        float dx = p.X - startx, dz = p.Z - startz;
        if (dx * dx + dz * dz >= (float)MaxDis * MaxDis) Remove();
        T1 = Now;
        float dt = (float)(T1 - T2);
        float yaw = Yaw * (MathF.PI / 180f);
        var from = p;
        p = new Vector3(p.X + MathF.Sin(yaw) * speed * dt, p.Y, p.Z + MathF.Cos(yaw) * speed * dt);
        Node.Position = p;
        T2 = Now;
        // The first sweep starts at the muzzle, so a target the shot starts in is met there.
        if (!stopped) SweepWay(from, p, new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)));
    }

    /// <summary>Touches, in order along the way from one point to the next (no further than the range), what it passes.</summary>
    private void SweepWay(Vector3 from, Vector3 to, Vector3 heading)
    {
        var way = to - from;
        float length = way.Length();
        var direction = length > 1e-6f ? way / length : heading;
        length = MathF.Min(length, RangeLeft(from, direction));
        var physics = Host.Physics;
        int mask = physics.CollisionMask(Node.Layer);
        float radius = Thickness * 0.5f, done = 0f;
        while (true)
        {
            int n = physics.SphereCastMeasured(from + direction * done, radius, direction, length - done, touches, mask);
            for (int i = 0; i < n && !stopped; i++) Touch(touches[i].Collider, touches[i].Point);
            if (stopped || n < touches.Length) return;
            // As many touches as it holds, all passed: on from the farthest (unless they all lie at its start,
            // a pile of volumes it cannot see past; the next frame's sweep starts beyond them).
            float farthest = done + touches[n - 1].Distance;
            if (farthest <= done) return;
            done = farthest;
        }
    }

    /// <summary>How far along a direction from a point it may go before it is its range from its start on the ground plane.</summary>
    private float RangeLeft(Vector3 from, Vector3 direction)
    {
        float wx = from.X - startx, wz = from.Z - startz;
        float a = direction.X * direction.X + direction.Z * direction.Z;
        if (a < 1e-12f) return float.PositiveInfinity;
        float b = wx * direction.X + wz * direction.Z;
        float c = wx * wx + wz * wz - (float)MaxDis * MaxDis;
        return MathF.Max(0f, (-b + MathF.Sqrt(MathF.Max(0f, b * b - a * c))) / a);
    }

    /// <summary>What it does on touching something, by the touched collider's tag, at the point where it touched it.</summary>
    private void Touch(Collider other, Vector3 at)
    {
        contact = at;
        var target = other.Node;
        switch (target.Tag)
        {
            case "AIEnemy":
                Effect(Attackparticles);
                if (isexplosive)
                {
                    Log.Error(target.Name);
                    if (ReportExplosion()) ShowEnemyBar(target);
                    Effect(Explodingparticles);
                }
                else if (ReportEnemy(target))
                {
                    ShowEnemyBar(target);
                }
                Stop();
                break;
            case "Obstructions":
                if (isexplosive)
                {
                    ReportExplosion();
                    Effect(Explodingparticles);
                }
                Effect(AttackBuildingparticles);
                Stop();
                break;
            case "PlayerBuilding":
                if (isexplosive)
                {
                    Log.Error(target.Name);
                    ReportExplosion();
                    Effect(Explodingparticles);
                }
                // After an explosion the once-only guard holds this one back.
                ReportBuilding(target);
                Effect(AttackBuildingparticles);
                Stop();
                break;
            case "OtherPlayer":
                Effect(Attackparticles);
                if (isexplosive)
                {
                    Log.Error(target.Name);
                    ReportExplosion();
                    Effect(Explodingparticles);
                }
                else
                {
                    ReportPlayer(target);
                }
                target.Child("信息栏")?.GetComponent<PlayerHealthBar>()?.ShowInfo(5f);
                Stop();
                break;
            case "MyPlayer":
                // The shooter's own figure does not stop its shot.
                if (ismyplayershoot) break;
                Effect(Attackparticles);
                if (isexplosive) Effect(Explodingparticles);
                Stop();
                break;
            case "CanMove" or "Ammo" or "PlayerStopMove":
                break;
            default:
                Stop();
                break;
        }
    }

    /// <summary>Stops where it touched, and goes.</summary>
    private void Stop()
    {
        Node.Position = contact;
        Remove();
    }

    private void Remove()
    {
        stopped = true;
        if (Pool != null) NodePool.Release(Node);
        else Destroy(Node);
    }

    private void Effect(Node? template)
    {
        if (template == null) return;
        var at = contact;
        if (Pool != null) Pool.Spawn(Host, template, at, Quaternion.Identity);
        else Instantiate(template, at, Quaternion.Identity);
    }

    private static void ShowEnemyBar(Node enemy) => enemy.Child("信息栏")?.GetComponent<EnemyUI>()?.ShowInfo(5f);

    /// <summary>The network component when this client reports and nothing was reported yet.</summary>
    private OnlineSystem? Reporter() => ismyplayershoot && !SendDataToServer ? onlineSystem.Alive() : null;

    private bool ReportEnemy(Node enemy)
    {
        int id = NodeIds.Parse(enemy.Name);
        if (id == -1 || Reporter() is not { } online) return false;
        online.Send(new ShotHitEnemy(id, AmmoType, contact.X, contact.Z, PlayerManager.myID));
        return SendDataToServer = true;
    }

    private void ReportPlayer(Node player)
    {
        int id = NodeIds.Parse(player.Name);
        if (id == -1 || Reporter() is not { } online) return;
        online.Send(new ShotHitPlayer(PlayerManager.myID, AmmoType, contact.X, contact.Z, id));
        SendDataToServer = true;
    }

    private bool ReportExplosion()
    {
        if (Reporter() is not { } online) return false;
        online.Send(new ExplosionReport(PlayerManager.myID, AmmoType, contact.X, contact.Z));
        return SendDataToServer = true;
    }

    /// <summary>The building's cell: its world x and z cut to whole metres toward zero, as the building grid counts.</summary>
    private void ReportBuilding(Node building)
    {
        if (Reporter() is not { } online) return;
        var at = building.Position;
        online.Send(new ShotHitBuilding(AmmoType, FixedPoint.TruncateToWire(at.X), FixedPoint.TruncateToWire(at.Z), PlayerManager.myID));
        SendDataToServer = true;
    }
}
