using Holdout.Engine.Core;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Merges the meshes of every renderer below its node into one mesh drawn by the node's own renderer, so
/// a chunk of tiles is one draw. The merged renderers stop drawing themselves. Marked dirty, it rebuilds
/// once, after the frame's updates; otherwise it costs nothing. Renderers that fade over the camera's
/// subject come last in the merged indices, each as a <see cref="FadeSpan"/>, so the renderer can leave
/// one out of the opaque draw and draw it see-through instead.
/// </summary>
public sealed class StaticBatch : Component
{
    private MeshBuilder builder = new(0, 0);
    private List<MeshRenderer> found = [];
    private MeshRenderer? own;
    private bool dirty;

    /// <summary>How many times the merged mesh was built (for tests and benchmarks).</summary>
    public int Builds { get; private set; }

    public Mesh Mesh { get; private set; } = new();

    private List<FadeSpan> spans = [];

    /// <summary>The fading parts, in the order of their indices, all after the parts that never fade.</summary>
    public IReadOnlyList<FadeSpan> FadeSpans => spans;

    public void MarkDirty() => dirty = true;

    protected internal override void LateUpdate()
    {
        if (dirty) Rebuild();
    }

    /// <summary>Merges now.</summary>
    public void Rebuild()
    {
        dirty = false;
        own ??= Node.GetComponent<MeshRenderer>() ?? Node.AddComponent(new MeshRenderer());
        own.Mesh = Mesh;
        own.Color = Mathematics.Color.White;
        builder.Clear();
        found.Clear();
        found.EnsureCapacity(Node.ChildCount + 1);
        Node.GetComponentsInChildren(found, includeInactive: false);
        int vertices = 0, indices = 0;
        foreach (var r in found)
        {
            if (r == own) continue;
            if (r.Mesh != null) { vertices += r.Mesh.VertexCount; indices += r.Mesh.IndexCount; }
            else
            {
                var shape = PrimitiveGeometry.Of(r.Primitive);
                vertices += shape.Positions.Length;
                indices += shape.Indices.Length;
            }
        }
        builder.Reserve(vertices, indices);
        spans.Clear();
        for (int fading = 0; fading < 2; fading++)
        {
            foreach (var r in found)
            {
                if (r == own || r.FadesOverSubject != (fading == 1) || r.Node.IsDestroyPending || IsDoomed(r.Node)) continue;
                var m = r.Node.MatrixRelativeTo(Node);
                int first = builder.IndexCount;
                if (r.Mesh != null) builder.Append(r.Mesh, m, r.Color);
                else builder.Append(r.Primitive, m, r.Color);
                if (fading == 1) spans.Add(FadeSpan.Of(r, m, first, builder.IndexCount - first));
                r.Enabled = false;
            }
        }
        builder.WriteTo(Mesh);
        Builds++;
    }

    private bool IsDoomed(Node n)
    {
        for (var p = n; p != null && p != Node; p = p.Parent)
            if (p.IsDestroyPending) return true;
        return false;
    }

    protected internal override void OnDestroy()
    {
        if (own != null) own.Mesh = null;
        builder.Release();
    }

    protected override void OnCloned(CloneMap map)
    {
        // A copy starts with room for a chunk's worth, so building it does not keep regrowing the arrays.
        builder = new MeshBuilder(0, 0);
        found = [];
        spans = [];
        Mesh = new Mesh();
        own = null;
        Builds = 0;
    }
}
