using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Physics;

/// <summary>
/// A volume on a node. Triggers report enter, stay and exit at each fixed step for pairs where at least
/// one side is a trigger and at least one side moves (has a <see cref="Rigidbody"/> on its node or above).
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;

    protected Collider() => Id = Interlocked.Increment(ref nextId);

    /// <summary>A number unique to this collider, used to key contact pairs.</summary>
    internal int Id { get; private set; }

    /// <summary>The volume's centre in the node's local space.</summary>
    public Vector3 Center { get => center; set { center = value; Reshaped(); } }

    private Vector3 center;

    /// <summary>The volume changed shape: measure it again at the next step.</summary>
    protected void Reshaped()
    {
        PlacedStamp = long.MinValue;
        NodeChanged();
    }

    /// <summary>Tells the physics world to look at the colliders beside this one again (see <see cref="Node.ChildStateStamp"/>).</summary>
    internal void NodeChanged()
    {
        if (Node != null) Node.Parent?.ChildChanged();
    }

    public bool IsTrigger { get; set; } = true;

    /// <summary>The node carrying the rigidbody this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => Node.GetComponentInParent<Rigidbody>();

    /// <summary>True when the collider takes part in contacts and ray casts now.</summary>
    public bool IsLive => IsActiveAndEnabled && Registered;

    public Vector3 WorldCenter => Node.TransformPoint(Center);

    /// <summary>The axis-aligned box around the volume in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The distance along a unit ray to the volume's surface, when it hits within the range.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance);

    internal abstract Shape WorldShape { get; }

    /// <summary>The world volume and its bounds as measured at the start of the current physics step.</summary>
    internal Shape StepShape;
    internal Bounds StepBounds;

    // Where the physics world keeps this collider while it rests.
    internal bool Placed, PlacedEnabled, InOversized, IsMover;

    // A mover whose step bounds lie in the grid; its cell range is then in CellX0..CellZ1 for this step.
    internal bool InGrid;
    internal long PlacedStamp;
    internal int CellX0, CellZ0, CellX1, CellZ1;

    // The number of the last sweep that looked at this collider, so that one found in several cells is tested once.
    internal int CastMark;

    internal void MeasureForStep()
    {
        StepShape = WorldShape;
        StepBounds = StepShape.Bounds;
    }

    protected override void OnEnabledChanged()
    {
        NodeChanged();
        if (!Enabled) Node?.Host?.Physics.OnColliderOff(this);
    }

    protected override void OnCloned(CloneMap map)
    {
        Id = Interlocked.Increment(ref nextId);
        Placed = InOversized = IsMover = InGrid = false;
    }
}
