using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop.Rendering;

/// <summary>
/// Vertices and indices on the graphics card, re-filled in place while they fit. A dynamic one (re-filled
/// every frame) keeps dynamic buffers whose old contents are discarded at each fill, so the driver need not
/// wait for the last frame's draw of them.
/// </summary>
public sealed class GpuMesh(GraphicsDevice device, bool dynamic = false) : IDisposable
{
    private VertexBuffer? vertices;
    private IndexBuffer? indices;
    private DynamicIndexBuffer? chosen;

    public int IndexCount { get; private set; }

    public int VertexCount { get; private set; }

    /// <summary>The engine mesh version this was filled from.</summary>
    public int Version { get; set; } = -1;

    /// <summary>The renderer's frame number when this was last drawn.</summary>
    public long LastDrawnFrame { get; set; }

    public void Upload(VertexPositionNormalColor[] vertexData, int vertexCount, int[] indexData, int indexCount)
    {
        ArgumentNullException.ThrowIfNull(vertexData);
        ArgumentNullException.ThrowIfNull(indexData);
        if (vertices == null || vertices.VertexCount < vertexCount)
        {
            vertices?.Dispose();
            int size = Math.Max(vertexCount, 4);
            vertices = dynamic
                ? new DynamicVertexBuffer(device, VertexPositionNormalColor.Declaration, size, BufferUsage.WriteOnly)
                : new VertexBuffer(device, VertexPositionNormalColor.Declaration, size, BufferUsage.WriteOnly);
        }
        if (indices == null || indices.IndexCount < indexCount)
        {
            indices?.Dispose();
            int size = Math.Max(indexCount, 6);
            indices = dynamic
                ? new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, size, BufferUsage.WriteOnly)
                : new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, size, BufferUsage.WriteOnly);
        }
        if (vertices is DynamicVertexBuffer dv) { if (vertexCount > 0) dv.SetData(vertexData, 0, vertexCount, SetDataOptions.Discard); }
        else if (vertexCount > 0) vertices.SetData(vertexData, 0, vertexCount);
        if (indices is DynamicIndexBuffer di) { if (indexCount > 0) di.SetData(indexData, 0, indexCount, SetDataOptions.Discard); }
        else if (indexCount > 0) indices.SetData(indexData, 0, indexCount);
        VertexCount = vertexCount;
        IndexCount = indexCount;
    }

    /// <summary>Draws every triangle with the effect pass already applied.</summary>
    public void Draw()
    {
        if (vertices == null || indices == null || IndexCount < 3) return;
        device.SetVertexBuffer(vertices);
        device.Indices = indices;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, IndexCount / 3);
    }

    /// <summary>Draws the triangles of <paramref name="indexCount"/> indices from <paramref name="firstIndex"/> on.</summary>
    public void DrawRange(int firstIndex, int indexCount)
    {
        if (vertices == null || indices == null || indexCount < 3) return;
        device.SetVertexBuffer(vertices);
        device.Indices = indices;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, firstIndex, indexCount / 3);
    }

    /// <summary>
    /// Draws the triangles of <see cref="Facing"/>, the list made for this frame (the faces of the cells in
    /// view that face the camera), from a dynamic index buffer of its own, which is written again only when
    /// the list is not the one last drawn (while the camera stands still, it is). Returns whether it was written.
    /// </summary>
    public bool DrawFacing()
    {
        int indexCount = Facing.Count;
        if (vertices == null || indexCount < 3) return false;
        bool write = !Facing.Unchanged || written != indexCount;
        if (chosen == null || chosen.IndexCount < indexCount)
        {
            chosen?.Dispose();
            chosen = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(indexCount, IndexCount), BufferUsage.WriteOnly);
            write = true;
        }
        if (write)
        {
            chosen.SetData(Facing.Indices, 0, indexCount, SetDataOptions.Discard);
            written = indexCount;
        }
        device.SetVertexBuffer(vertices);
        device.Indices = chosen;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, indexCount / 3);
        return write;
    }

    /// <summary>How many indices of <see cref="Facing"/> the dynamic index buffer holds.</summary>
    private int written;

    private DynamicIndexBuffer? visible;

    /// <summary>How many indices the list of <see cref="SetVisible"/> holds.</summary>
    public int VisibleCount { get; private set; }

    /// <summary>
    /// Writes a second list of faces into an index buffer of its own, for <see cref="DrawVisible"/>: the
    /// list of <see cref="Facing"/> without the faces hidden behind others, drawn while nothing changes.
    /// </summary>
    public void SetVisible(int[] indices, int count)
    {
        ArgumentNullException.ThrowIfNull(indices);
        VisibleCount = count;
        if (count < 3) return;
        if (visible == null || visible.IndexCount < count)
        {
            visible?.Dispose();
            visible = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(count, IndexCount), BufferUsage.WriteOnly);
        }
        visible.SetData(indices, 0, count, SetDataOptions.Discard);
    }

    /// <summary>Draws the triangles of the list last given to <see cref="SetVisible"/>.</summary>
    public void DrawVisible()
    {
        if (vertices == null || visible == null || VisibleCount < 3) return;
        device.SetVertexBuffer(vertices);
        device.Indices = visible;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, VisibleCount / 3);
    }

    /// <summary>The list of faces to draw, kept with the mesh by the renderer that draws them.</summary>
    public Holdout.Engine.Rendering.FacingTriangles Facing { get; } = new();

    public void Dispose()
    {
        vertices?.Dispose();
        indices?.Dispose();
        chosen?.Dispose();
        visible?.Dispose();
    }
}
