/*
 * Holds any collider's world volume as one value tagged by Kind. The factory methods fill only the
 * fields their kind uses and leave the others at default, so Kind must be checked before
 * HalfExtents, A, B or Radius is read. Bounds does this to derive the axis-aligned box.
 */
using System.Numerics;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Physics;

internal enum ShapeKind
{
    Sphere,
    Box,
    Capsule,
}

/// <summary>A collider's volume in world space: a sphere, an oriented box or a capsule (a segment with a radius).</summary>
internal readonly struct Shape
{
    public ShapeKind Kind { get; init; }
    public Vector3 Center { get; init; }
    public Vector3 HalfExtents { get; init; }
    public Quaternion Rotation { get; init; }
    public Vector3 A { get; init; }
    public Vector3 B { get; init; }
    public float Radius { get; init; }

    /// <summary>
    /// A and B both sit at the centre, making the sphere a zero-length segment that Bounds can
    /// treat as a capsule.
    /// </summary>
    public static Shape Sphere(Vector3 center, float radius) =>
        new() { Kind = ShapeKind.Sphere, Center = center, Radius = radius, A = center, B = center, Rotation = Quaternion.Identity };

    public static Shape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation) =>
        new() { Kind = ShapeKind.Box, Center = center, HalfExtents = halfExtents, Rotation = rotation };

    public static Shape Capsule(Vector3 a, Vector3 b, float radius) =>
        new() { Kind = ShapeKind.Capsule, Center = (a + b) * 0.5f, A = a, B = b, Radius = radius, Rotation = Quaternion.Identity };

    public Bounds Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Box:
                    var m = Matrix4x4.CreateFromQuaternion(Rotation);
                    // The rows of m are the box's axes in world space, so each extent sums their
                    // absolute shares: half extents (2, 1, 1) turned 45 degrees about Y reach
                    // about 2.12 along X.
                    var e = new Vector3(
                        MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                        MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                        MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                    return Bounds.FromCenter(Center, e);
                default:
                    // Spheres and capsules: the box around both end points, grown by the radius.
                    var r = new Vector3(Radius);
                    return new Bounds(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }
        }
    }
}
