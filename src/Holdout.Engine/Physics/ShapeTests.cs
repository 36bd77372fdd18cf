using System.Numerics;

namespace Holdout.Engine.Physics;

/// <summary>Overlap and ray tests between the collider volumes.</summary>
internal static class ShapeTests
{
    public static bool Overlap(in Shape a, in Shape b)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b);
        // BoxRound takes the box first, so the next line swaps the arguments when the box is
        // second.
        if (a.Kind == ShapeKind.Box) return BoxRound(a, b);
        if (b.Kind == ShapeKind.Box) return BoxRound(b, a);
        // Spheres are capsules with a zero-length segment.
        float d = SegmentSegmentDistance(a.A, a.B, b.A, b.B);
        return d <= a.Radius + b.Radius;
    }

    /// <summary>A box against a sphere or capsule: the segment's distance to the box against the radius.</summary>
    private static bool BoxRound(in Shape box, in Shape round)
    {
        // In the box's own frame it is axis-aligned around the origin; the turn keeps lengths, so
        // the radius still applies.
        var inv = Quaternion.Inverse(box.Rotation);
        var a = Vector3.Transform(round.A - box.Center, inv);
        var b = Vector3.Transform(round.B - box.Center, inv);
        float r2 = round.Radius * round.Radius;
        if (a == b) return DistanceSquaredToBox(a, box.HalfExtents) <= r2;
        // The search below probes only strictly inside the segment, so a least value at an end has
        // to be tested here.
        if (DistanceSquaredToBox(a, box.HalfExtents) <= r2 || DistanceSquaredToBox(b, box.HalfExtents) <= r2) return true;
        // The distance from a point of the segment to a convex box is convex along the segment:
        // a golden-section search finds its least value (to a ten-thousandth of the segment).
        const float golden = 0.618034f;
        float lo = 0f, hi = 1f;
        // The first probes sit at about 0.382 and 0.618 of the segment.
        float x1 = hi - golden * (hi - lo), x2 = lo + golden * (hi - lo);
        float f1 = DistanceSquaredToBox(Vector3.Lerp(a, b, x1), box.HalfExtents);
        float f2 = DistanceSquaredToBox(Vector3.Lerp(a, b, x2), box.HalfExtents);
        for (int i = 0; i < 20; i++)
        {
            // One probe within the radius already proves overlap, so the search need not finish.
            if (MathF.Min(f1, f2) <= r2) return true;
            // By convexity the least value cannot lie beyond the worse probe, so that end is cut
            // off. The golden ratio puts the surviving probe where the next pass needs it, leaving
            // one new distance per pass; 20 passes shrink the range to about 0.00007.
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - golden * (hi - lo); f1 = DistanceSquaredToBox(Vector3.Lerp(a, b, x1), box.HalfExtents); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + golden * (hi - lo); f2 = DistanceSquaredToBox(Vector3.Lerp(a, b, x2), box.HalfExtents); }
        }
        return MathF.Min(f1, f2) <= r2;
    }

    private static float DistanceSquaredToBox(Vector3 p, Vector3 half)
    {
        // Clamping gives the box's nearest point, and a point inside gives itself, so distance 0.
        // For p (3, 0, 0) and half (1, 1, 1) it is (1, 0, 0), squared distance 4.
        var q = Vector3.Clamp(p, -half, half);
        return Vector3.DistanceSquared(p, q);
    }

    /// <summary>Separating-axis test between two oriented boxes (the 15 candidate axes).</summary>
    private static bool BoxBox(in Shape a, in Shape b)
    {
        Span<Vector3> axesA = [Vector3.Transform(Vector3.UnitX, a.Rotation), Vector3.Transform(Vector3.UnitY, a.Rotation), Vector3.Transform(Vector3.UnitZ, a.Rotation)];
        Span<Vector3> axesB = [Vector3.Transform(Vector3.UnitX, b.Rotation), Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.Transform(Vector3.UnitZ, b.Rotation)];
        var t = b.Center - a.Center;
        // The six face normals go first; one separating axis is enough to end the test.
        for (int i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], t, a, axesA, b, axesB)) return false;
            if (Separated(axesB[i], t, a, axesA, b, axesB)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Nearly parallel edges give a cross product too short to normalise reliably, and
                // the face normals already cover that case.
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separated(Vector3.Normalize(axis), t, a, axesA, b, axesB)) return false;
            }
        return true;
    }

    /// <summary>
    /// Compares the centres' distance along the axis with the sum of both boxes' projected
    /// half-lengths. Half sizes of 0.5 and centres 1.2 apart on X give 1.2 &gt; 1, so separated; at
    /// exactly 1 they touch and are not.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 t, in Shape a, ReadOnlySpan<Vector3> axesA, in Shape b, ReadOnlySpan<Vector3> axesB)
    {
        float ra = a.HalfExtents.X * MathF.Abs(Vector3.Dot(axesA[0], axis)) + a.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesA[1], axis)) + a.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesA[2], axis));
        float rb = b.HalfExtents.X * MathF.Abs(Vector3.Dot(axesB[0], axis)) + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesB[1], axis)) + b.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesB[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    /// <summary>The closest distance between segments p1-q1 and p2-q2.</summary>
    public static float SegmentSegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments this short count as points, which also keeps the divisions by a and e below
        // away from zero.
        if (a <= 1e-9f && e <= 1e-9f) return Vector3.Distance(p1, p2);
        if (a <= 1e-9f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-9f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have a denom near 0 and no single closest pair, so s starts at
                // 0 and t follows from it.
                s = denom > 1e-9f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is pinned to an end, s must be solved again for that end. Segment
                // (0,0,0)-(2,0,0) against (3,1,0)-(3,2,0) gives t = -1, so t = 0 and s = 1, a
                // distance of about 1.414.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Where a unit ray starting outside the volume first meets it. A ray starting inside reports no hit.</summary>
    public static bool Raycast(in Shape shape, Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        // The distance has meaning only when the result is true.
        distance = 0f;
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(origin, dir, shape.Center, shape.Radius, maxDistance, out distance);
            case ShapeKind.Box:
                return RayBox(shape, origin, dir, maxDistance, out distance);
            default:
                return RayCapsule(shape, origin, dir, maxDistance, out distance);
        }
    }

    /// <summary>
    /// How far a sphere of radius r moves along a unit direction before it first touches the volume, within
    /// the range: 0 when it starts touching it. The point where it touches lies r from its centre there.
    /// </summary>
    public static bool SphereCast(in Shape shape, Vector3 origin, Vector3 dir, float r, float maxDistance, out float distance)
    {
        distance = 0f;
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                return Vector3.Distance(origin, shape.Center) <= shape.Radius + r
                    || RaySphere(origin, dir, shape.Center, shape.Radius + r, maxDistance, out distance);
            case ShapeKind.Box:
                return SphereCastBox(shape, origin, dir, r, maxDistance, out distance);
            default:
                // A sphere touches a capsule where its centre meets the capsule grown by its radius.
                return SegmentSegmentDistance(origin, origin, shape.A, shape.B) <= shape.Radius + r
                    || RayCapsule(Shape.Capsule(shape.A, shape.B, shape.Radius + r), origin, dir, maxDistance, out distance);
        }
    }

    /// <summary>
    /// A sphere moving at a box, in the box's frame: its centre first enters the box grown by r on every side;
    /// where it enters beside a face it touches there, and where it enters by an edge or a corner region the
    /// rounded corner is met later, if at all. The distance from the centre to the box is convex along the
    /// path, so the first point within r is found by halving the way to the nearest point.
    /// </summary>
    private static bool SphereCastBox(in Shape box, Vector3 o, Vector3 d, float r, float max, out float distance)
    {
        distance = 0f;
        var inv = Quaternion.Inverse(box.Rotation);
        var lo = Vector3.Transform(o - box.Center, inv);
        var ld = Vector3.Transform(d, inv);
        var h = box.HalfExtents;
        float r2 = r * r;
        if (DistanceSquaredToBox(lo, h) <= r2) return true;
        if (!SlabInterval(lo, ld, h + new Vector3(r), max, out float enter, out float exit)) return false;
        // A hair of slack for the rounding of the point on the grown box's face.
        if (DistanceSquaredToBox(lo + ld * enter, h) <= r2 * 1.0001f + 1e-10f)
        {
            distance = enter;
            return true;
        }
        // The nearest approach within the grown box, by a golden-section search of the convex distance.
        const float golden = 0.618034f;
        float a = enter, b = exit;
        float x1 = b - golden * (b - a), x2 = a + golden * (b - a);
        float f1 = DistanceSquaredToBox(lo + ld * x1, h), f2 = DistanceSquaredToBox(lo + ld * x2, h);
        for (int i = 0; i < 40 && MathF.Min(f1, f2) > r2; i++)
        {
            if (f1 < f2) { b = x2; x2 = x1; f2 = f1; x1 = b - golden * (b - a); f1 = DistanceSquaredToBox(lo + ld * x1, h); }
            else { a = x1; x1 = x2; f1 = f2; x2 = a + golden * (b - a); f2 = DistanceSquaredToBox(lo + ld * x2, h); }
        }
        if (MathF.Min(f1, f2) > r2) return false;
        // Between the entry into the grown box (outside reach) and a point within reach lies the first touch.
        float outside = enter, inside = f1 <= r2 ? x1 : x2;
        for (int i = 0; i < 32; i++)
        {
            float mid = (outside + inside) * 0.5f;
            if (DistanceSquaredToBox(lo + ld * mid, h) <= r2) inside = mid;
            else outside = mid;
        }
        distance = inside;
        return true;
    }

    /// <summary>Where a ray's part within [0, max] enters and leaves a box about the origin of the given half sizes.</summary>
    private static bool SlabInterval(Vector3 o, Vector3 d, Vector3 h, float max, out float enter, out float exit)
    {
        enter = 0f;
        exit = max;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        return true;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float max, out float distance)
    {
        distance = 0f;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        // A start inside or on the sphere is no hit; past here, b > 0 means the sphere lies
        // behind.
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point, given a unit d. From 5 away with radius 1, b = -5
        // and cc = 24, so the distance is 4.
        distance = -b - MathF.Sqrt(disc);
        return distance <= max;
    }

    private static bool RayBox(in Shape box, Vector3 o, Vector3 d, float max, out float distance)
    {
        distance = 0f;
        var inv = Quaternion.Inverse(box.Rotation);
        var lo = Vector3.Transform(o - box.Center, inv);
        var ld = Vector3.Transform(d, inv);
        var h = box.HalfExtents;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        // Starting tmax at max makes a box entered beyond the range fail the same tmin > tmax
        // check as a miss.
        float tmin = 0f, tmax = max;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces cannot be divided by di; it misses unless it
            // already runs between them.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is inside the box only while between all three pairs of faces, so the latest
            // entry and earliest exit count.
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    private static bool RayCapsule(in Shape cap, Vector3 o, Vector3 d, float max, out float distance)
    {
        distance = 0f;
        // Passing the origin twice makes a zero-length segment, so this is a point-to-axis
        // distance.
        if (SegmentSegmentDistance(o, o, cap.A, cap.B) <= cap.Radius) return false;
        float best = float.MaxValue;
        // Whole spheres can stand for the round ends: their inner halves lie within the capsule,
        // so a ray from outside cannot reach them first.
        if (RaySphere(o, d, cap.A, cap.Radius, max, out float ta)) best = ta;
        if (RaySphere(o, d, cap.B, cap.Radius, max, out float tb)) best = MathF.Min(best, tb);
        var axis = cap.B - cap.A;
        float len2 = axis.LengthSquared();
        if (len2 > 1e-9f)
        {
            // The side of the cylinder: solve |(o + t d - A) x axis|^2 = r^2 |axis|^2, then clip to the segment.
            var m = o - cap.A;
            // Removing the parts along the axis leaves a ray against a circle, a quadratic in t.
            var dPerp = d - axis * (Vector3.Dot(d, axis) / len2);
            var mPerp = m - axis * (Vector3.Dot(m, axis) / len2);
            float a = Vector3.Dot(dPerp, dPerp);
            float b = 2f * Vector3.Dot(dPerp, mPerp);
            float c = Vector3.Dot(mPerp, mPerp) - cap.Radius * cap.Radius;
            float disc = b * b - 4f * a * c;
            // With a near 0 the ray runs along the axis and can enter only through an end sphere.
            if (a > 1e-9f && disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / (2f * a);
                if (t >= 0f && t <= max)
                {
                    // The quadratic describes an endless cylinder, so a hit counts only where its
                    // fraction along the axis is 0 to 1.
                    float along = Vector3.Dot(m + d * t, axis) / len2;
                    if (along >= 0f && along <= 1f) best = MathF.Min(best, t);
                }
            }
        }
        if (best > max) return false;
        distance = best;
        return true;
    }
}
