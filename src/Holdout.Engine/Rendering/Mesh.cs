using System.Numerics;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Triangles with a colour per vertex, for geometry built in code (a chunk's merged tiles). The renderer
/// uploads it again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Vector3[] Positions { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Color[] Colors { get; private set; } = [];

    public int[] Indices { get; private set; } = [];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>
    /// The closed boxes the mesh is made of that hide what is behind them, each with the faces it is drawn
    /// with; a <see cref="StaticBatch"/> merging the mesh keeps them (see <see cref="HiddenFaces"/>).
    /// </summary>
    public IReadOnlyList<OccluderBox> Occluders { get; set; } = [];

    /// <summary>Bumped by every change; the renderer compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    private Bounds bounds;
    private int boundsVersion = -1;

    /// <summary>The box around its vertices in its own space, worked out again after a change when asked for.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsVersion == Version) return bounds;
            boundsVersion = Version;
            if (VertexCount == 0) return bounds = default;
            var min = Positions[0];
            var max = min;
            for (int i = 1; i < VertexCount; i++)
            {
                min = Vector3.Min(min, Positions[i]);
                max = Vector3.Max(max, Positions[i]);
            }
            return bounds = new Bounds(min, max);
        }
    }

    /// <summary>Replaces the contents; the arrays may be longer than the counts and are kept for reuse.</summary>
    public void Set(Vector3[] positions, Vector3[] normals, Color[] colors, int vertexCount, int[] indices, int indexCount)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertexCount > positions.Length || vertexCount > normals.Length || vertexCount > colors.Length || indexCount > indices.Length)
            throw new ArgumentException("counts exceed the arrays");
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        VertexCount = vertexCount;
        IndexCount = indexCount;
        Version++;
    }
}
