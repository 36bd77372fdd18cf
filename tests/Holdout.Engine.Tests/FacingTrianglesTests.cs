using System.Numerics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests;

public class FacingTrianglesTests
{
    /// <summary>A box a tile wide standing on the ground, turned by a yaw, with every face (its bottom too).</summary>
    private static Mesh Box(float yaw, Vector3 at)
    {
        var builder = new MeshBuilder();
        builder.AppendCube(Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at), Color.White, CubeFaces.All);
        var mesh = new Mesh();
        builder.WriteTo(mesh);
        return mesh;
    }

    /// <summary>The triangles whose outside (the way their normals point) the eye sees: those the card's culling keeps.</summary>
    private static List<int> Outsides(Mesh mesh, Vector3 eye)
    {
        var seen = new List<int>();
        for (int t = 0; t < mesh.IndexCount / 3; t++)
        {
            int a = mesh.Indices[3 * t];
            if (Vector3.Dot(mesh.Normals[a], eye - mesh.Positions[a]) > 0) seen.Add(t);
        }
        return seen;
    }

    private static List<int> Kept(FacingTriangles facing, Mesh mesh)
    {
        var kept = new List<int>();
        for (int i = 0; i < facing.Count; i += 3)
        {
            // Each kept triangle is one of the mesh's, whole and in its winding.
            var triangle = facing.Indices.AsSpan(i, 3).ToArray();
            kept.Add(Enumerable.Range(0, mesh.IndexCount / 3).Single(k => mesh.Indices.AsSpan(3 * k, 3).SequenceEqual(triangle)));
        }
        return kept;
    }

    [Theory]
    [InlineData(0f, 3f, 19f, -4f, 6)] // above and in front, a little to the side: top, front and one side
    [InlineData(0f, 0f, 19f, 0f, 2)] // right above: the top only
    [InlineData(45f, -2f, 10f, 6f, 6)]
    [InlineData(20f, 0f, -5f, 0f, 2)] // under the ground: the bottom only
    [InlineData(0f, 0f, 0f, 0f, 0)] // inside the box: nothing faces it
    public void The_triangles_kept_are_those_whose_outside_the_eye_sees(float yaw, float x, float y, float z, int expected)
    {
        var mesh = Box(yaw, Vector3.Zero);
        var facing = new FacingTriangles();
        facing.Clear(mesh);
        var eye = new Vector3(x, y, z);
        facing.Add(0, mesh.IndexCount, eye);
        var kept = Kept(facing, mesh);
        Assert.Equal(Outsides(mesh, eye), kept);
        Assert.Equal(expected, kept.Count);
    }

    [Fact]
    public void A_face_seen_edge_on_is_kept_and_no_eye_keeps_every_triangle_in_order()
    {
        var mesh = Box(0f, Vector3.Zero);
        var facing = new FacingTriangles();
        facing.Clear(mesh);
        // In the plane of the front face (z = -0.5), above the box: its top and the front, edge-on.
        facing.Add(0, mesh.IndexCount, new Vector3(0f, 5f, -0.5f));
        Assert.Equal(4, facing.Count / 3);
        facing.Clear(mesh);
        facing.Add(6, 12, null);
        facing.Add(24, 6, null);
        Assert.Equal([.. mesh.Indices.AsSpan(6, 12), .. mesh.Indices.AsSpan(24, 6)], facing.Indices.AsSpan(0, facing.Count).ToArray());
    }

    [Fact]
    public void Ranges_are_gathered_one_after_another_and_a_changed_mesh_has_its_planes_worked_out_again()
    {
        var mesh = Box(0f, Vector3.Zero);
        var facing = new FacingTriangles();
        facing.Clear(mesh);
        var eye = new Vector3(3f, 19f, -4f);
        facing.Add(0, 18, eye);
        facing.Add(18, 18, eye);
        Assert.Equal(Outsides(mesh, eye), Kept(facing, mesh));

        // The same mesh object now holds a box far to the east: the eye sees its west side instead of its east one.
        var moved = Box(0f, new Vector3(10f, 0f, 0f));
        mesh.Set(moved.Positions, moved.Normals, moved.Colors, moved.VertexCount, moved.Indices, moved.IndexCount);
        facing.Clear(mesh);
        facing.Add(0, mesh.IndexCount, eye);
        Assert.Equal(Outsides(mesh, eye), Kept(facing, mesh));
    }

    /// <summary>Makes a list of ranges of the mesh, each with its eye (x, y, z) or none (NaN).</summary>
    private static int[] Make(FacingTriangles facing, Mesh mesh, (int First, int Count, float X)[] steps)
    {
        facing.Clear(mesh);
        foreach (var (first, count, x) in steps) facing.Add(first, count, float.IsNaN(x) ? null : new Vector3(x, 19f, -4f));
        return facing.Indices.AsSpan(0, facing.Count).ToArray();
    }

    public static TheoryData<string, (int, int, float)[], bool> SecondLists => new()
    {
        { "the same list", [(0, 18, 3f), (18, 18, 3f)], true },
        { "another eye in the second range", [(0, 18, 3f), (18, 18, -3f)], false },
        { "another eye in the first range", [(0, 18, -3f), (18, 18, 3f)], false },
        { "a range fewer", [(0, 18, 3f)], false },
        { "a range more", [(0, 18, 3f), (18, 18, 3f), (0, 6, float.NaN)], false },
        { "a range moved", [(0, 12, 3f), (12, 24, 3f)], false },
        { "no eye", [(0, 18, float.NaN), (18, 18, 3f)], false },
    };

    [Theory]
    [MemberData(nameof(SecondLists))]
    public void A_list_made_again_as_before_is_reused_and_any_other_is_made_afresh(string what, (int, int, float)[] second, bool unchanged)
    {
        var mesh = Box(0f, Vector3.Zero);
        var facing = new FacingTriangles();
        Make(facing, mesh, [(0, 18, 3f), (18, 18, 3f)]);
        var again = Make(facing, mesh, second);
        Assert.True(unchanged == facing.Unchanged, what);
        Assert.Equal(Make(new FacingTriangles(), mesh, second), again);
        // And a third time as the second: unchanged, whatever came before.
        Assert.Equal(again, Make(facing, mesh, second));
        Assert.True(facing.Unchanged, what);
    }

    [Fact]
    public void A_list_of_a_mesh_that_changed_is_never_taken_for_the_last_one()
    {
        var mesh = Box(0f, Vector3.Zero);
        var facing = new FacingTriangles();
        Make(facing, mesh, [(0, mesh.IndexCount, 3f)]);
        var moved = Box(0f, new Vector3(10f, 0f, 0f));
        mesh.Set(moved.Positions, moved.Normals, moved.Colors, moved.VertexCount, moved.Indices, moved.IndexCount);
        var list = Make(facing, mesh, [(0, mesh.IndexCount, 3f)]);
        Assert.False(facing.Unchanged);
        Assert.Equal(Make(new FacingTriangles(), mesh, [(0, mesh.IndexCount, 3f)]), list);
        // Another mesh of the same shape is another mesh.
        Make(facing, Box(0f, new Vector3(10f, 0f, 0f)), [(0, mesh.IndexCount, 3f)]);
        Assert.False(facing.Unchanged);
    }
}
