using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// A part of a merged mesh that may be drawn faded: its indices and a sphere around it, in the merged
/// mesh's own space. The <see cref="HiddenIndexCount"/> indices just before it are faces it hides while it
/// is opaque, to be drawn only while it fades.
/// </summary>
public readonly record struct FadeSpan(int FirstIndex, int IndexCount, Vector3 Center, float Radius, int HiddenIndexCount = 0)
{
    /// <summary>Where the faces it hides begin (its own first index when it hides none).</summary>
    public int HiddenFirstIndex => FirstIndex - HiddenIndexCount;

    /// <summary>The span of a renderer appended at <paramref name="first"/> with the transform <paramref name="m"/>.</summary>
    public static FadeSpan Of(MeshRenderer renderer, in Matrix4x4 m, int first, int count)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ReadOnlySpan<Vector3> positions = renderer.Mesh != null ? renderer.Mesh.Positions.AsSpan(0, renderer.Mesh.VertexCount) : PrimitiveGeometry.Of(renderer.Primitive).Positions;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            var q = Vector3.Transform(p, m);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        if (positions.Length == 0) min = max = m.Translation;
        return new FadeSpan(first, count, (min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);
    }

    /// <summary>
    /// Whether the sphere, moved by <paramref name="world"/>, comes within <paramref name="margin"/> of the
    /// segment from <paramref name="eye"/> to <paramref name="subject"/>.
    /// </summary>
    public bool Blocks(in Matrix4x4 world, Vector3 eye, Vector3 subject, float margin)
    {
        var c = Vector3.Transform(Center, world);
        var along = subject - eye;
        float lengthSquared = along.LengthSquared();
        float t = lengthSquared < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(c - eye, along) / lengthSquared, 0f, 1f);
        float reach = Radius + margin;
        return Vector3.DistanceSquared(c, eye + along * t) < reach * reach;
    }
}
