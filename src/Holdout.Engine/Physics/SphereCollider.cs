/*
 * Gives a sphere collider whose world shape, worked out on each read, feeds both its bounds and
 * its ray test.
 */
using System.Numerics;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius { get => radius; set { radius = value; Reshaped(); } }

    private float radius = 0.5f;

    internal override Shape WorldShape
    {
        get
        {
            // The largest absolute scale sets the radius, so mirroring cannot make it negative:
            // 0.5 at scale (1, -3, 2) gives 1.5.
            var s = Vector3.Abs(Node.LossyScale);
            return Shape.Sphere(WorldCenter, Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        }
    }

    public override Bounds WorldBounds => WorldShape.Bounds;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance) =>
        ShapeTests.Raycast(WorldShape, origin, direction, maxDistance, out distance);
}
