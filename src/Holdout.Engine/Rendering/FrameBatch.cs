namespace Holdout.Engine.Rendering;

/// <summary>
/// The moving figures of a frame merged into one mesh in world space: every active renderer marked for
/// dynamic batching, opaque, lit and closed (so the renderer culls its back faces). Rebuilt each frame
/// into reused (pooled) arrays.
/// </summary>
public sealed class FrameBatch
{
    private readonly MeshBuilder builder = new(0, 0);

    public Mesh Mesh { get; } = new();

    /// <summary>How many renderers went into the last build.</summary>
    public int Count { get; private set; }

    /// <summary>Whether a renderer is drawn through the batch rather than on its own.</summary>
    public static bool Takes(MeshRenderer r)
    {
        ArgumentNullException.ThrowIfNull(r);
        return r.DynamicBatch && r.Mesh == null && !r.Unlit && r.Color.A >= 1f && PrimitiveGeometry.IsClosed(r.Primitive);
    }

    public void Build(IReadOnlyList<MeshRenderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        builder.Clear();
        int vertices = 0, indices = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !Takes(r)) continue;
            var shape = PrimitiveGeometry.Of(r.Primitive);
            vertices += shape.Positions.Length;
            indices += shape.Indices.Length;
        }
        builder.Reserve(vertices, indices);
        Count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !Takes(r)) continue;
            builder.Append(r.Primitive, r.Node.WorldMatrix, r.Color);
            Count++;
        }
        builder.WriteTo(Mesh);
    }
}
