/*
 * Turns a radius, a full height and a local axis into a world-space capsule, worked out from the
 * node's transform at every read and used for both bounds and ray casts.
 */
using System.Numerics;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Physics;

public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get => radius; set { radius = value; Reshaped(); } }

    /// <summary>The full height including both caps.</summary>
    public float Height { get => height; set { height = value; Reshaped(); } }

    public CapsuleAxis Direction { get => direction; set { direction = value; Reshaped(); } }

    private float radius = 0.5f, height = 2f;
    private CapsuleAxis direction = CapsuleAxis.Y;

    internal override Shape WorldShape
    {
        get
        {
            var s = Vector3.Abs(Node.LossyScale);
            var axisLocal = Direction switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
            float axisScale = Direction switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
            // The cross-section must stay round, so under uneven scale the larger of the two
            // cross-axis scales sets the radius.
            float radialScale = Direction switch
            {
                CapsuleAxis.X => MathF.Max(s.Y, s.Z),
                CapsuleAxis.Z => MathF.Max(s.X, s.Y),
                _ => MathF.Max(s.X, s.Z),
            };
            float r = Radius * radialScale;
            // Height includes the caps, so a radius comes off each half: height 2 and radius 0.5
            // at scale 1 give 0.5. The clamp turns a capsule shorter than its caps into a sphere.
            float halfSegment = MathF.Max(0f, Height * axisScale * 0.5f - r);
            var axis = Vector3.Transform(axisLocal, Node.Rotation);
            var c = WorldCenter;
            return Shape.Capsule(c - axis * halfSegment, c + axis * halfSegment, r);
        }
    }

    public override Bounds WorldBounds => WorldShape.Bounds;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance) =>
        ShapeTests.Raycast(WorldShape, origin, direction, maxDistance, out distance);
}
