/*
 * Builds an oriented world-space box from the node's current transform at every read, and answers
 * bounds and ray queries from it.
 */
using System.Numerics;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in the node's local space.</summary>
    public Vector3 Size { get => size; set { size = value; Reshaped(); } }

    private Vector3 size = Vector3.One;

    internal override Shape WorldShape
    {
        get
        {
            var rot = Node.Rotation;
            // Abs keeps the half extents positive under a mirrored scale: size 2 at scale -3 gives
            // 3.
            var half = Vector3.Abs(Size * 0.5f * Node.LossyScale);
            return Shape.Box(WorldCenter, half, rot);
        }
    }

    public override Bounds WorldBounds => WorldShape.Bounds;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance) =>
        ShapeTests.Raycast(WorldShape, origin, direction, maxDistance, out distance);
}
