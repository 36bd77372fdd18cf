using System.Numerics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests;

public class LevelSquaresTests
{
    private static readonly Dictionary<char, Color> Colours = new()
    {
        ['G'] = new Color(0.3f, 0.6f, 0.2f),
        ['D'] = new Color(0.5f, 0.4f, 0.2f),
        ['W'] = new Color(0.2f, 0.3f, 0.7f),
    };

    /// <summary>
    /// The tops of ground slabs a hair wider than their tiles, laid row by row from a map ("GGD/GDD": two
    /// rows, a letter a tile, "." none), each with its sides and a post standing on it, as a chunk merges them.
    /// </summary>
    private static MeshBuilder Ground(string map)
    {
        var builder = new MeshBuilder();
        var rows = map.Split('/');
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
            {
                if (rows[z][x] == '.') continue;
                var colour = Colours[rows[z][x]];
                var slab = Matrix4x4.CreateScale(1.01f, 0.2f, 1.01f) * Matrix4x4.CreateTranslation(x, -0.1f, z);
                builder.AppendCube(slab, colour, CubeFaces.All & ~CubeFaces.Bottom);
                builder.AppendCube(Matrix4x4.CreateScale(0.2f, 1f, 0.2f) * Matrix4x4.CreateTranslation(x, 0.5f, z), colour, CubeFaces.All & ~CubeFaces.Bottom);
            }
        return builder;
    }

    private static Mesh Written(MeshBuilder builder)
    {
        var mesh = new Mesh();
        builder.WriteTo(mesh);
        return mesh;
    }

    /// <summary>The colour of the last upward-facing triangle at the ground over a point, as a depth test that keeps the later of equals would show it.</summary>
    private static Color? Shown(Mesh mesh, float x, float z)
    {
        Color? shown = null;
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            if (MathF.Abs(a.Y) > 1e-4f || MathF.Abs(b.Y) > 1e-4f || MathF.Abs(c.Y) > 1e-4f) continue;
            if (Covers(a, b, c, x, z)) shown = mesh.Colors[mesh.Indices[t]];
        }
        return shown;
    }

    private static bool Covers(Vector3 a, Vector3 b, Vector3 c, float x, float z)
    {
        static float Side(Vector3 p, Vector3 q, float x, float z) => (q.X - p.X) * (z - p.Z) - (q.Z - p.Z) * (x - p.X);
        float d1 = Side(a, b, x, z), d2 = Side(b, c, x, z), d3 = Side(c, a, x, z);
        // A point on the diagonal of a square belongs to both its triangles, whatever the rounding.
        const float e = 1e-5f;
        return (d1 >= -e && d2 >= -e && d3 >= -e) || (d1 <= e && d2 <= e && d3 <= e);
    }

    /// <summary>Which way a triangle faces, seen from above: the sign of its normal's height.</summary>
    private static int Facing(Mesh mesh, int t)
    {
        Vector3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
        return Math.Sign(Vector3.Cross(b - a, c - a).Y);
    }

    [Theory]
    // One colour: the rows' strips become one rectangle.
    [InlineData("GGGG/GGGG/GGGG", 1)]
    // A tile of another colour cuts its row into three strips; the rows around it do not touch each other.
    [InlineData("GGGG/GDGG/GGGG", 5)]
    // Rows of different colours and lone tiles: no two strips of a colour are as wide.
    [InlineData("GDGD/DDGG/WWWW", 7)]
    [InlineData("G", 1)]
    [InlineData("GGG/GG./GGG", 3)]
    // Columns of two colours: where each column's tiles overlap the other's at a corner, the last tile drawn
    // shows there, and it still does once the columns are one rectangle each.
    [InlineData("GGDD/GGDD/GGDD", 2)]
    [InlineData("GD/GD", 2)]
    [InlineData("GD/GW", 3)]
    // The second row's tile would be drawn before the tile of another colour it overlaps at a corner, which
    // nothing drawn later covers: it stays a strip of its own.
    [InlineData("GD/G.", 3)]
    public void The_tops_join_into_rectangles_that_show_the_same_ground(string map, int strips)
    {
        var before = Written(Ground(map));
        var joined = Ground(map);
        int tiles = map.Count(char.IsLetter);
        int tops = tiles * 2 * 6;
        joined.JoinLevelSquares(0);
        var after = Written(joined);

        // Every top became part of a strip; the sides and the posts' faces (their tops are level squares
        // of their own, each a strip alone) are all still there.
        Assert.Equal(before.IndexCount - (tiles - strips) * 6, after.IndexCount);
        Assert.Equal(before.IndexCount - tops + (strips + tiles) * 6, after.IndexCount);
        // The same colour shows at every point of the ground, also where two tiles overlap at their edges.
        var rows = map.Split('/');
        foreach (float z in Samples(rows.Length, [-0.27f, 0.11f, 0.33f]))
            foreach (float x in Samples(rows[0].Length, [-0.3f, 0.05f, 0.4f]))
                Assert.True(Shown(before, x, z) == Shown(after, x, z), $"({x}, {z}): {Shown(before, x, z)} became {Shown(after, x, z)}");
        // The strips face up, as the tops did.
        for (int t = 0; t < after.IndexCount; t += 3)
            if (after.Normals[after.Indices[t]].Y > 0.99f) Assert.Equal(Facing(before, FirstTopTriangle(before)), Facing(after, t));
    }

    /// <summary>Points along a row of tiles: a few across each tile and two in the thin overlap at each edge.</summary>
    private static IEnumerable<float> Samples(int tiles, float[] across)
    {
        for (int i = 0; i < tiles; i++)
        {
            foreach (float f in across) yield return i + f;
            foreach (float f in new[] { 0.497f, 0.503f }) yield return i + f;
        }
        yield return -0.503f;
    }

    private static int FirstTopTriangle(Mesh mesh)
    {
        for (int t = 0; t < mesh.IndexCount; t += 3)
            if (mesh.Normals[mesh.Indices[t]].Y > 0.99f) return t;
        throw new InvalidOperationException("no top");
    }

    [Fact]
    public void Faces_that_are_not_level_upward_squares_are_left_as_they_were_in_their_order()
    {
        var builder = new MeshBuilder();
        var colour = Colours['G'];
        // A turned box, a box's bottom and sides, and two tops side by side at different heights.
        builder.AppendCube(Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(0, 0.5f, 0), colour, CubeFaces.All);
        builder.AppendCube(Matrix4x4.CreateTranslation(2, 0, 0), colour, CubeFaces.All & ~CubeFaces.Top);
        builder.AppendCube(Matrix4x4.CreateTranslation(4, 0, 0), colour, CubeFaces.Top);
        builder.AppendCube(Matrix4x4.CreateTranslation(5, 0.3f, 0), colour, CubeFaces.Top);
        var before = Written(builder);
        var indices = before.Indices[..before.IndexCount];
        var positions = indices.Select(i => before.Positions[i]).ToArray();

        builder.JoinLevelSquares(0);
        var after = Written(builder);
        Assert.Equal(indices, after.Indices[..after.IndexCount]);
        Assert.Equal(positions, after.Indices[..after.IndexCount].Select(i => after.Positions[i]).ToArray());
    }

    [Fact]
    public void Only_the_triangles_from_the_given_index_on_are_joined()
    {
        var builder = Ground("GG");
        int first = builder.IndexCount;
        var more = Ground("GG");
        builder.Append(Written(more), Matrix4x4.CreateTranslation(0, 0, 1), Color.White);
        int before = builder.IndexCount;
        builder.JoinLevelSquares(first);
        var after = Written(builder);
        Assert.Equal(before - 6, after.IndexCount);
        // The first row's two tops are untouched.
        Assert.Equal(2, Enumerable.Range(0, first / 3).Count(t => after.Normals[after.Indices[t * 3]].Y > 0.99f && after.Positions[after.Indices[t * 3]].Y == 0f) / 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => builder.JoinLevelSquares(before + 6));
    }
}
