using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Scenes;

namespace Holdout.Game.Combat;

/// <summary>
/// The aiming line from a gun's muzzle along its barrel: to the first thing in the way within the weapon's
/// range (walkable ground does not stop it), else the full range.
/// </summary>
#pragma warning disable CA1051, IDE1006 // scene-wired fields, named as the rest of the game reads them
public sealed class GunRay : Component
{
    public float weaponRange = 50f;
    public Node? gunEnd;
    public LineRenderer? rayLine;
#pragma warning restore CA1051, IDE1006

    /// <summary>Projectiles in flight are not in the way of the aim.</summary>
    private const int RayMask = ~(1 << PhysicsLayers.Projectiles);

    protected override void Awake() => rayLine = GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (rayLine == null) return;
        var muzzle = gunEnd ?? Node;
        rayLine.Enabled = true;
        var from = muzzle.Position;
        var forward = muzzle.Forward;
        rayLine.SetPosition(0, from);
        bool blocked = Host.Physics.RaycastMeasured(from, forward, out var hit, weaponRange, RayMask) && hit.Tag != "CanMove";
        rayLine.SetPosition(1, blocked ? hit.Point : from + forward * weaponRange);
    }

    protected override void OnEnabledChanged()
    {
        if (rayLine != null && !Enabled) rayLine.Enabled = false;
    }
}
