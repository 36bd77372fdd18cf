/*
 * Checks generated shapes and the mesh builder by their numbers, without drawing anything. The
 * first class reads shared primitive shapes and tests winding, normals and the vertex order of the
 * cube's faces. The second appends a partial cube to a builder, writes it to a mesh and checks the
 * counts, normals, index range and bounds that come out.
 */
using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests;

public class PrimitiveGeometryTests
{
    /// <summary>
    /// The renderer culls back faces by winding, so every triangle of a closed shape must wind the same way:
    /// counter-clockwise seen from outside, its edges' cross product pointing away from the shape's middle.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    public void Every_triangle_of_a_closed_shape_faces_outward(PrimitiveType type)
    {
        var shape = PrimitiveGeometry.Of(type);
        int checkedTriangles = 0;
        for (int t = 0; t < shape.Indices.Length; t += 3)
        {
            var (a, b, c) = (shape.Positions[shape.Indices[t]], shape.Positions[shape.Indices[t + 1]], shape.Positions[shape.Indices[t + 2]]);
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-12f) continue; // a sliver at a pole
            // The dot product with the centroid can stand for "outward" because these shapes
            // surround the origin, so a triangle's centroid also points away from the middle.
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(cross, centre) > 0, $"{type}: triangle {t / 3} winds inward");
            // The normals the lighting uses point the same way.
            Assert.True(Vector3.Dot(shape.Normals[shape.Indices[t]], cross) > 0, $"{type}: triangle {t / 3}'s normal is against its winding");
            checkedTriangles++;
        }
        // Without this the test would pass on an empty shape, or on one whose triangles were all
        // skipped as slivers.
        Assert.True(checkedTriangles > 0);
    }

    [Fact]
    public void Each_cube_face_is_found_at_its_four_vertices()
    {
        var cube = PrimitiveGeometry.Of(PrimitiveType.Cube);
        var expected = new Dictionary<CubeFaces, Vector3>
        {
            [CubeFaces.Right] = Vector3.UnitX, [CubeFaces.Left] = -Vector3.UnitX, [CubeFaces.Top] = Vector3.UnitY,
            [CubeFaces.Bottom] = -Vector3.UnitY, [CubeFaces.Front] = Vector3.UnitZ, [CubeFaces.Back] = -Vector3.UnitZ,
        };
        foreach (var face in PrimitiveGeometry.CubeFaceList)
        {
            // A face owns four consecutive vertices, so its first index plus 0 to 3 reaches its
            // corners.
            int first = PrimitiveGeometry.CubeFaceFirstVertex(face);
            for (int k = 0; k < 4; k++) Assert.Equal(expected[face], cube.Normals[first + k]);
        }
        // Two flags combined name no single face, so there is no first vertex to return.
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveGeometry.CubeFaceFirstVertex(CubeFaces.Top | CubeFaces.Bottom));
    }
}

public class MeshBuilderFacesTests
{
    [Fact]
    public void A_cube_without_some_faces_leaves_out_just_those_moved_and_turned_as_asked()
    {
        var builder = new MeshBuilder();
        // Row-vector order: the scale applies first, so the translation of 10 is not doubled.
        var turn = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        builder.AppendCube(turn, Mathematics.Color.White, CubeFaces.All & ~(CubeFaces.Bottom | CubeFaces.Left));
        var mesh = new Mesh();
        builder.WriteTo(mesh);
        // Four faces remain, at 4 vertices and 6 indices each: 16 and 24.
        Assert.Equal((16, 24), (mesh.VertexCount, mesh.IndexCount));
        Assert.DoesNotContain(-Vector3.UnitY, mesh.Normals.Take(mesh.VertexCount));
        Assert.DoesNotContain(-Vector3.UnitX, mesh.Normals.Take(mesh.VertexCount));
        Assert.All(mesh.Indices.Take(mesh.IndexCount), i => Assert.InRange(i, 0, 15));
        // Half a unit doubled is 1 either side of x = 10, hence 9 to 11.
        Assert.Equal(new Mathematics.Bounds(new Vector3(9, -1, -1), new Vector3(11, 1, 1)), mesh.Bounds);
    }

    [Fact]
    public void A_meshs_box_follows_its_contents()
    {
        var mesh = new Mesh();
        Assert.Equal(default, mesh.Bounds);
        // The vertex count is 2, so the third position, at 100, must not stretch the box.
        mesh.Set([new(1, 2, 3), new(-1, 5, 0), new(100, 100, 100)], new Vector3[3], new Mathematics.Color[3], 2, [0, 1, 0], 3);
        Assert.Equal(new Mathematics.Bounds(new Vector3(-1, 2, 0), new Vector3(1, 5, 3)), mesh.Bounds);
        // A second Set replaces the box instead of growing it: one point gives equal corners.
        mesh.Set([new(7, 7, 7)], new Vector3[1], new Mathematics.Color[1], 1, [0, 0, 0], 3);
        Assert.Equal(new Mathematics.Bounds(new Vector3(7), new Vector3(7)), mesh.Bounds);
    }
}
