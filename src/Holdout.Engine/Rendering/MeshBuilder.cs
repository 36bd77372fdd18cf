using System.Buffers;
using System.Numerics;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Gathers shapes, each moved by a transform and painted one colour, into one mesh. Its arrays come from a
/// shared pool and go back to it on <see cref="Release"/>, so streaming chunks in and out does not keep
/// allocating large arrays.
/// </summary>
public sealed class MeshBuilder
{
    private Vector3[] positions;
    private Vector3[] normals;
    private Color[] colors;
    private int[] indices;
    private int vertexCount;
    private int indexCount;

    public MeshBuilder(int vertexCapacity = 256, int indexCapacity = 512)
    {
        positions = Rent<Vector3>(vertexCapacity);
        normals = Rent<Vector3>(vertexCapacity);
        colors = Rent<Color>(vertexCapacity);
        indices = Rent<int>(indexCapacity);
    }

    private static T[] Rent<T>(int size) => size == 0 ? [] : ArrayPool<T>.Shared.Rent(size);

    private static void Return<T>(T[] array)
    {
        if (array.Length > 0) ArrayPool<T>.Shared.Return(array);
    }

    private static void Grow<T>(ref T[] array, int size, int keep)
    {
        var bigger = ArrayPool<T>.Shared.Rent(size);
        Array.Copy(array, bigger, keep);
        Return(array);
        array = bigger;
    }

    /// <summary>Gives the arrays back to the pool; the mesh written from this builder must no longer be drawn.</summary>
    public void Release()
    {
        Return(positions);
        Return(normals);
        Return(colors);
        Return(indices);
        positions = normals = [];
        colors = [];
        indices = [];
        vertexCount = indexCount = 0;
    }

    public int VertexCount => vertexCount;

    public int IndexCount => indexCount;

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    public void Append(PrimitiveType type, in Matrix4x4 transform, Color color)
    {
        var shape = PrimitiveGeometry.Of(type);
        Append(shape.Positions, shape.Normals, null, shape.Positions.Length, shape.Indices, shape.Indices.Length, transform, color);
    }

    /// <summary>A cube with only the given faces (those that can be seen).</summary>
    public void AppendCube(in Matrix4x4 transform, Color color, CubeFaces faces)
    {
        if (faces == CubeFaces.All)
        {
            Append(PrimitiveType.Cube, transform, color);
            return;
        }
        foreach (var face in PrimitiveGeometry.CubeFaceList)
        {
            if ((faces & face) == 0) continue;
            var shape = PrimitiveGeometry.CubeFace(face);
            Append(shape.Positions, shape.Normals, null, shape.Positions.Length, shape.Indices, shape.Indices.Length, transform, color);
        }
    }

    public void Append(Mesh mesh, in Matrix4x4 transform, Color tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Append(mesh.Positions, mesh.Normals, mesh.Colors, mesh.VertexCount, mesh.Indices, mesh.IndexCount, transform, tint);
    }

    private void Append(Vector3[] p, Vector3[] n, Color[]? c, int vc, int[] idx, int ic, in Matrix4x4 transform, Color color)
    {
        Reserve(vertexCount + vc, indexCount + ic);
        if (IsTranslation(transform))
        {
            // The common case of tiles in a chunk: moved, not turned or scaled.
            var offset = transform.Translation;
            for (int i = 0; i < vc; i++) positions[vertexCount + i] = p[i] + offset;
            Array.Copy(n, 0, normals, vertexCount, vc);
            if (c == null) Array.Fill(colors, color, vertexCount, vc);
            else for (int i = 0; i < vc; i++) colors[vertexCount + i] = new Color(c[i].R * color.R, c[i].G * color.G, c[i].B * color.B, c[i].A * color.A);
            for (int i = 0; i < ic; i++) indices[indexCount + i] = idx[i] + vertexCount;
            vertexCount += vc;
            indexCount += ic;
            return;
        }
        // Normals follow the inverse transpose, so that scaled shapes keep their faces' directions.
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        for (int i = 0; i < vc; i++)
        {
            positions[vertexCount + i] = Vector3.Transform(p[i], transform);
            var nn = Vector3.TransformNormal(n[i], normalMatrix);
            float len = nn.Length();
            normals[vertexCount + i] = len > 1e-8f ? nn / len : Vector3.UnitY;
            colors[vertexCount + i] = c == null ? color : new Color(c[i].R * color.R, c[i].G * color.G, c[i].B * color.B, c[i].A * color.A);
        }
        for (int i = 0; i < ic; i++) indices[indexCount + i] = idx[i] + vertexCount;
        vertexCount += vc;
        indexCount += ic;
    }

    private static bool IsTranslation(in Matrix4x4 m) =>
        m.M11 == 1 && m.M22 == 1 && m.M33 == 1 && m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0;

    private LevelSquares? levelSquares;

    /// <summary>
    /// Joins the level, upward-facing squares among the triangles from <paramref name="firstIndex"/> on into
    /// rectangles that cover the same ground (see <see cref="LevelSquares"/>).
    /// </summary>
    public void JoinLevelSquares(int firstIndex)
    {
        if (firstIndex < 0 || firstIndex > indexCount) throw new ArgumentOutOfRangeException(nameof(firstIndex));
        levelSquares ??= new LevelSquares();
        indexCount = levelSquares.Join(positions, normals, colors, indices, firstIndex, indexCount);
    }

    /// <summary>The box around the vertices from <paramref name="first"/> on, <paramref name="count"/> of them.</summary>
    public Bounds BoundsOf(int first, int count)
    {
        if (first < 0 || count < 0 || first + count > vertexCount) throw new ArgumentOutOfRangeException(nameof(count));
        if (count == 0) return default;
        var min = positions[first];
        var max = min;
        for (int i = first + 1; i < first + count; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        return new Bounds(min, max);
    }

    /// <summary>Makes room for this many vertices and indices in all, so the arrays grow at most once.</summary>
    public void Reserve(int vertices, int idx)
    {
        if (vertices > positions.Length)
        {
            int size = Math.Max(vertices, positions.Length * 2);
            Grow(ref positions, size, vertexCount);
            Grow(ref normals, size, vertexCount);
            Grow(ref colors, size, vertexCount);
        }
        if (idx > indices.Length) Grow(ref indices, Math.Max(idx, indices.Length * 2), indexCount);
    }

    /// <summary>Hands the gathered triangles to a mesh (which keeps these arrays until the next build).</summary>
    public void WriteTo(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Set(positions, normals, colors, vertexCount, indices, indexCount);
    }
}
