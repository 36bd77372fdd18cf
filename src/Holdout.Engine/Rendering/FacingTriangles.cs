using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// The triangles of a closed mesh that face a point, gathered into an index list for one draw. A software
/// renderer transforms, sets up and only then drops every back face it is given, about half of a merged
/// chunk's boxes, so leaving them out before the draw saves that work; the picture stays the same, as each
/// face left out is one the back-face culling would drop. A triangle faces the eye when the eye is on the
/// side its winding (counter-clockwise seen from there) points to; one within <see cref="EdgeOnMargin"/>
/// of edge-on is kept and left to the card. A list asked for again as the last one was (the same mesh and
/// version, the same ranges with the same eye, as while the camera stands still) is not gathered again:
/// <see cref="Unchanged"/> says so, and the caller need not hand it to the card again either.
/// </summary>
public sealed class FacingTriangles
{
    /// <summary>How far behind a triangle's plane the eye may be, in the mesh's units, and the triangle still be kept.</summary>
    public const float EdgeOnMargin = 1e-3f;

    private Mesh? mesh;
    private int version = -1;

    /// <summary>Each triangle's plane: its unit normal by winding, and minus the normal's dot product with a corner.</summary>
    private Vector4[] planes = [];

    /// <summary>The indices gathered since <see cref="Clear"/>, whole triangles, in the order they were added.</summary>
    public int[] Indices { get; private set; } = [];

    public int Count { get; private set; }

    /// <summary>One <see cref="Add"/> of the list: its range and eye, and the list's length after it.</summary>
    private readonly record struct Step(int FirstIndex, int IndexCount, Vector3? Eye, int CountAfter);

    private readonly List<Step> steps = [];
    private int step, lastSteps;
    private bool same;

    /// <summary>Whether the list since <see cref="Clear"/> is the very list made before it: nothing was gathered again.</summary>
    public bool Unchanged => same && step == lastSteps;

    /// <summary>Starts a new list for <paramref name="of"/>, working out its planes again when the mesh changed.</summary>
    public void Clear(Mesh of)
    {
        ArgumentNullException.ThrowIfNull(of);
        Count = 0;
        // The steps of the list last made, which the indices hold; a newer list can only match them all.
        steps.RemoveRange(step, steps.Count - step);
        lastSteps = steps.Count;
        step = 0;
        same = ReferenceEquals(of, mesh) && version == of.Version;
        if (same) return;
        steps.Clear();
        lastSteps = 0;
        mesh = of;
        version = of.Version;
        int triangles = of.IndexCount / 3;
        if (planes.Length < triangles) planes = new Vector4[triangles];
        if (Indices.Length < of.IndexCount) Indices = new int[of.IndexCount];
        var p = of.Positions;
        var idx = of.Indices;
        for (int t = 0; t < triangles; t++)
        {
            var a = p[idx[3 * t]];
            var n = Vector3.Cross(p[idx[3 * t + 1]] - a, p[idx[3 * t + 2]] - a);
            float length = n.Length();
            // A degenerate triangle draws nothing; it is kept so that nothing depends on its plane.
            planes[t] = length < 1e-12f ? new Vector4(0, 0, 0, 1) : new Vector4(n / length, -Vector3.Dot(n, a) / length);
        }
    }

    /// <summary>
    /// Adds the triangles among the <paramref name="indexCount"/> indices from <paramref name="firstIndex"/> that
    /// face <paramref name="eye"/>, a point in the mesh's own space; with no eye, all of them.
    /// </summary>
    public void Add(int firstIndex, int indexCount, Vector3? eye)
    {
        if (mesh == null) throw new InvalidOperationException("no mesh: call Clear first");
        if (same && step < steps.Count && steps[step] is var last && last.FirstIndex == firstIndex && last.IndexCount == indexCount && last.Eye == eye)
        {
            // Everything up to here matches the last list, which the indices still hold.
            Count = last.CountAfter;
            step++;
            return;
        }
        if (same)
        {
            // The list departs from the last one here: what follows is gathered again.
            same = false;
            steps.RemoveRange(step, steps.Count - step);
        }
        Gather(firstIndex, indexCount, eye);
        steps.Add(new Step(firstIndex, indexCount, eye, Count));
        step++;
    }

    private void Gather(int firstIndex, int indexCount, Vector3? eye)
    {
        var source = mesh!.Indices;
        var to = Indices;
        int n = Count;
        if (eye == null)
        {
            Array.Copy(source, firstIndex, to, n, indexCount);
            Count = n + indexCount;
            return;
        }
        var e = new Vector4(eye.Value, 1f);
        for (int t = firstIndex / 3, end = (firstIndex + indexCount) / 3; t < end; t++)
        {
            if (Vector4.Dot(planes[t], e) < -EdgeOnMargin) continue;
            to[n++] = source[3 * t];
            to[n++] = source[3 * t + 1];
            to[n++] = source[3 * t + 2];
        }
        Count = n;
    }
}
