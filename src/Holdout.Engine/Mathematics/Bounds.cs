/*
 * Box overlap is tested axis by axis on corners stored as given, so Min must not exceed Max.
 */
using System.Numerics;

namespace Holdout.Engine.Mathematics;

/// <summary>An axis-aligned box given by its corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>
    /// Inclusive comparisons make boxes that only touch count.
    /// </summary>
    public bool Intersects(in Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>
    /// Half extents must not be negative; 1 gives a side of 2.
    /// </summary>
    public static Bounds FromCenter(Vector3 center, Vector3 halfExtents) => new(center - halfExtents, center + halfExtents);
}
