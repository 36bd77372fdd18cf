using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop.Rendering;

/// <summary>Vertices and indices on the graphics card, re-filled in place while they fit.</summary>
public sealed class GpuMesh(GraphicsDevice device) : IDisposable
{
    private VertexBuffer? vertices;
    private IndexBuffer? indices;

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
            vertices = new VertexBuffer(device, VertexPositionNormalColor.Declaration, Math.Max(vertexCount, 4), BufferUsage.WriteOnly);
        }
        if (indices == null || indices.IndexCount < indexCount)
        {
            indices?.Dispose();
            indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(indexCount, 6), BufferUsage.WriteOnly);
        }
        if (vertexCount > 0) vertices.SetData(vertexData, 0, vertexCount);
        if (indexCount > 0) indices.SetData(indexData, 0, indexCount);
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

    public void Dispose()
    {
        vertices?.Dispose();
        indices?.Dispose();
    }
}
