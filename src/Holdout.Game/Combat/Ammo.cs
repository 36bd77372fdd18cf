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
/// until it is its range away on the ground plane or touches something solid. Only the shooter's client
/// reports what it hit, once.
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

    /// <summary>
    /// The trigger reaches back along the path over this long a flight (never behind the start point), so a
    /// fast shot touches what it passed between two physics steps instead of jumping over it.
    /// </summary>
    public const float SweepSeconds = 0.05f;

    /// <summary>The width of the trigger across the path, in metres.</summary>
    public float Thickness { get; set; } = 0.16f;

    private BoxCollider? sweep;

    /// <summary>Where the effects come from (and go back to); without one they are plain copies.</summary>
    internal NodePool? Pool { get; set; }

    /// <summary>The clock in seconds since 1970-01-01 UTC, the fraction from its 100-nanosecond ticks.</summary>
    private double Now => (Host.Clock.Now.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>A copy made by hand starts its flight at once, along the heading of the rotation it was made with.</summary>
    protected override void Awake()
    {
        sweep = GetComponent<BoxCollider>();
        Launch(Euler.FromQuaternion(Node.Rotation).Y, ismyplayershoot);
    }

    /// <summary>The start of a flight (each use of a pooled copy is one): the start point, the clock, no report yet.</summary>
    public void Launch(float yaw, bool mine)
    {
        Yaw = yaw;
        ismyplayershoot = mine;
        SendDataToServer = false;
        if (!onlineSystem.Exists()) onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
        var p = Node.Position;
        startx = p.X;
        startz = p.Z;
        T2 = Now;
        Sweep(0f);
    }

    protected override void Update()
    {
        var p = Node.Position;
        float dx = p.X - startx, dz = p.Z - startz;
        if (dx * dx + dz * dz >= (float)MaxDis * MaxDis) Remove();
        T1 = Now;
        float dt = (float)(T1 - T2);
        float yaw = Yaw * (MathF.PI / 180f);
        p = new Vector3(p.X + MathF.Sin(yaw) * speed * dt, p.Y, p.Z + MathF.Cos(yaw) * speed * dt);
        Node.Position = p;
        T2 = Now;
        dx = p.X - startx;
        dz = p.Z - startz;
        Sweep(MathF.Min(MathF.Sqrt(dx * dx + dz * dz), speed * SweepSeconds));
    }

    /// <summary>Stretches the trigger back along the path (local +y: the nose is at −y) by a length.</summary>
    private void Sweep(float trail)
    {
        if (sweep == null) return;
        sweep.Size = new Vector3(Thickness, Thickness + trail, Thickness);
        sweep.Center = new Vector3(0f, trail * 0.5f, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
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
                Remove();
                break;
            case "Obstructions":
                if (isexplosive)
                {
                    ReportExplosion();
                    Effect(Explodingparticles);
                }
                Effect(AttackBuildingparticles);
                Remove();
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
                Remove();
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
                Remove();
                break;
            case "MyPlayer":
                // The shooter's own figure does not stop its shot.
                if (ismyplayershoot) break;
                Effect(Attackparticles);
                if (isexplosive) Effect(Explodingparticles);
                Remove();
                break;
            case "CanMove" or "Ammo" or "PlayerStopMove":
                break;
            default:
                Remove();
                break;
        }
    }

    private void Remove()
    {
        if (Pool != null) NodePool.Release(Node);
        else Destroy(Node);
    }

    private void Effect(Node? template)
    {
        if (template == null) return;
        var at = Node.Position;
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
        var p = Node.Position;
        online.Send(new ShotHitEnemy(id, AmmoType, p.X, p.Z, PlayerManager.myID));
        return SendDataToServer = true;
    }

    private void ReportPlayer(Node player)
    {
        int id = NodeIds.Parse(player.Name);
        if (id == -1 || Reporter() is not { } online) return;
        var p = Node.Position;
        online.Send(new ShotHitPlayer(PlayerManager.myID, AmmoType, p.X, p.Z, id));
        SendDataToServer = true;
    }

    private bool ReportExplosion()
    {
        if (Reporter() is not { } online) return false;
        var p = Node.Position;
        online.Send(new ExplosionReport(PlayerManager.myID, AmmoType, p.X, p.Z));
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
