using Holdout.Engine.Core;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Merges the meshes of every renderer below its node into one mesh drawn by the node's own renderer, so
/// a chunk of tiles is one draw. The merged renderers stop drawing themselves. Marked dirty, it rebuilds
/// once, after the frame's updates; otherwise it costs nothing. Renderers that fade over the camera's
/// subject come last in the merged indices, each as a <see cref="FadeSpan"/>, so the renderer can leave
/// one out of the opaque draw and draw it see-through instead; faces such a part hides come just before it
/// (<see cref="MeshRenderer.HiddenByFadingPart"/>). The merged triangles are ordered by square
/// cells of the ground (<see cref="Sections"/>), so a renderer can draw only the cells in view.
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
    private List<BatchSection> sections = [];
    private List<BatchOccluder> occluders = [];

    /// <summary>Where the boxes of the cell being merged begin in <see cref="occluders"/>.</summary>
    private int sectionOccluders;

    /// <summary>
    /// The renderers being merged and their sort keys: one pair of arrays for every batch built on a thread,
    /// so that loading chunks does not keep allocating them.
    /// </summary>
    [ThreadStatic]
    private static Placed[]? placing;

    [ThreadStatic]
    private static long[]? placingKeys;

    /// <summary>The side of the square cells, in the batch's own units, that the merged mesh is cut into.</summary>
    public const float CellSize = 4f;

    /// <summary>
    /// The merged indices cell by cell: first the parts that never fade, then the fading ones, each run the
    /// triangles of the renderers standing in one cell (by their origin) with the box around them.
    /// </summary>
    public IReadOnlyList<BatchSection> Sections => sections;

    /// <summary>The fading parts, in the order of their indices, all after the parts that never fade.</summary>
    public IReadOnlyList<FadeSpan> FadeSpans => spans;

    /// <summary>
    /// The boxes of the merged meshes' <see cref="Mesh.Occluders"/>, in the merged mesh's space, in the order
    /// of their indices: a box that never fades with its whole cell (whose ground tops are joined), a fading
    /// one with its own part.
    /// </summary>
    public IReadOnlyList<BatchOccluder> Occluders => occluders;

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
        if (placing == null || placing.Length < found.Count)
        {
            placing = new Placed[Math.Max(found.Count, 64)];
            placingKeys = new long[placing.Length];
        }
        var order = placing;
        var keys = placingKeys!;
        int count = 0;
        foreach (var r in found)
        {
            if (r == own || r.Node.IsDestroyPending || IsDoomed(r.Node)) continue;
            var m = r.Node.MatrixRelativeTo(Node);
            order[count] = new Placed(r, m, r.FadesOverSubject || r.HiddenByFadingPart, Cell(m.M41), Cell(m.M43));
            keys[count] = SortKey(order[count], count);
            count++;
        }
        Array.Sort(keys, order, 0, count);
        spans.Clear();
        sections.Clear();
        occluders.Clear();
        sectionOccluders = 0;
        int sectionIndex = 0, sectionVertex = 0;
        // The faces hidden by the fading part that comes next: they end where that part begins.
        int hiddenEnd = -1, hiddenCount = 0;
        for (int i = 0; i < count; i++)
        {
            var (r, m, _, _, _) = order[i];
            if (i > 0 && !SameCell(order[i - 1], order[i]))
            {
                CloseSection(sectionIndex, sectionVertex, order[i - 1].Fades);
                (sectionIndex, sectionVertex) = (builder.IndexCount, builder.VertexCount);
                hiddenEnd = -1;
            }
            int first = builder.IndexCount;
            if (r.Mesh != null)
            {
                builder.Append(r.Mesh, m, r.Color);
                var boxes = r.Mesh.Occluders;
                for (int b = 0; b < boxes.Count; b++)
                    occluders.Add(new BatchOccluder(boxes[b] with { Cube = boxes[b].Cube * m }, first, builder.IndexCount - first));
            }
            else builder.Append(r.Primitive, m, r.Color);
            if (r.HiddenByFadingPart) (hiddenEnd, hiddenCount) = (builder.IndexCount, builder.IndexCount - first);
            else if (r.FadesOverSubject)
            {
                spans.Add(FadeSpan.Of(r, m, first, builder.IndexCount - first) with { HiddenIndexCount = hiddenEnd == first ? hiddenCount : 0 });
                hiddenEnd = -1;
            }
            r.Enabled = false;
        }
        if (count > 0) CloseSection(sectionIndex, sectionVertex, order[count - 1].Fades);
        // The shared array keeps no renderer alive.
        Array.Clear(order, 0, count);
        builder.WriteTo(Mesh);
        Builds++;
    }

    /// <summary>A renderer to merge, with its transform in the batch's space and the cell it stands in.</summary>
    private readonly record struct Placed(MeshRenderer Renderer, System.Numerics.Matrix4x4 Matrix, bool Fades, int CellX, int CellZ);

    /// <summary>Parts that never fade first, then cell by cell, row by row; within a cell in the order found.</summary>
    private static long SortKey(in Placed p, int found)
    {
        const int bias = 1 << 19;
        return ((p.Fades ? 1L : 0L) << 62) | ((long)(p.CellZ + bias) << 41) | ((long)(p.CellX + bias) << 21) | (long)found;
    }

    private static bool SameCell(in Placed a, in Placed b) => a.Fades == b.Fades && a.CellX == b.CellX && a.CellZ == b.CellZ;

    private static int Cell(float at) => (int)MathF.Floor(at / CellSize);

    /// <summary>
    /// Ends the cell's run. In the part that never fades the tops of the ground join into rectangles; faded
    /// parts keep their faces, as their spans point at them.
    /// </summary>
    private void CloseSection(int firstIndex, int firstVertex, bool fades)
    {
        if (!fades)
        {
            builder.JoinLevelSquares(firstIndex);
            // Joining moves the cell's triangles: its boxes are drawn with the whole cell.
            for (int i = sectionOccluders; i < occluders.Count; i++)
                occluders[i] = occluders[i] with { FirstIndex = firstIndex, IndexCount = builder.IndexCount - firstIndex };
        }
        sectionOccluders = occluders.Count;
        if (builder.IndexCount > firstIndex)
            sections.Add(new BatchSection(firstIndex, builder.IndexCount - firstIndex, builder.BoundsOf(firstVertex, builder.VertexCount - firstVertex)));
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
        sections = [];
        occluders = [];
        Mesh = new Mesh();
        own = null;
        Builds = 0;
    }
}
