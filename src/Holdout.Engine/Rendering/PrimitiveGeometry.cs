using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// The unit shapes as triangles (positions, normals, indices), centred on the origin: the renderer uploads
/// them once, and meshes built in code (a chunk's merged tiles) copy them in place.
/// </summary>
public static class PrimitiveGeometry
{
    private readonly record struct Vertex(Vector3 Position, Vector3 Normal);

    /// <summary>The triangles of one shape.</summary>
    public sealed record Shape(Vector3[] Positions, Vector3[] Normals, int[] Indices);

    /// <summary>The cube's faces in the order of its vertices: each face four vertices and six indices.</summary>
    private static readonly CubeFaces[] CubeFaceOrder = [CubeFaces.Right, CubeFaces.Left, CubeFaces.Top, CubeFaces.Bottom, CubeFaces.Front, CubeFaces.Back];

    // Initialised in this order: the faces' shapes are cut from the cube.
    private static readonly Shape[] Shapes = BuildAll();

    public static Shape Of(PrimitiveType type) => Shapes[(int)type];

    /// <summary>Whether the shape is closed, so that only its outside is ever seen (and its back faces can be culled).</summary>
    public static bool IsClosed(PrimitiveType type) => type is not (PrimitiveType.Quad or PrimitiveType.Plane);

    private static readonly Shape[] CubeFaceShapes = [.. CubeFaceOrder.Select(CutFace)];

    /// <summary>One face of the cube on its own: four vertices, two triangles.</summary>
    public static Shape CubeFace(CubeFaces face) => CubeFaceShapes[CubeFaceFirstVertex(face) / 4];

    private static Shape CutFace(CubeFaces face)
    {
        var cube = Of(PrimitiveType.Cube);
        int first = CubeFaceFirstVertex(face);
        return new Shape(cube.Positions[first..(first + 4)], cube.Normals[first..(first + 4)], [0, 1, 2, 0, 2, 3]);
    }

    private static Shape[] BuildAll()
    {
        var all = new Shape[Enum.GetValues<PrimitiveType>().Length];
        all[(int)PrimitiveType.Cube] = ToShape(Cube());
        all[(int)PrimitiveType.Sphere] = ToShape(Lathe(ring => Sphere(ring), 12));
        all[(int)PrimitiveType.Cylinder] = ToShape(Cylinder());
        all[(int)PrimitiveType.Capsule] = ToShape(Lathe(ring => Capsule(ring), 16));
        all[(int)PrimitiveType.Quad] = ToShape(Square(new Vector3(0, 0, -1), Vector3.UnitX, Vector3.UnitY));
        all[(int)PrimitiveType.Plane] = ToShape(Square(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ));
        return all;
    }

    private static Shape ToShape((List<Vertex> V, List<int> I) data) =>
        new([.. data.V.Select(v => v.Position)], [.. data.V.Select(v => v.Normal)], [.. data.I]);

    private static (List<Vertex>, List<int>) Square(Vector3 normal, Vector3 right, Vector3 up)
    {
        var v = new List<Vertex>();
        var i = new List<int>();
        AddFace(v, i, normal * 0f, normal, right * 0.5f, up * 0.5f);
        return (v, i);
    }

    /// <summary>Where a cube face's four vertices start in the cube's vertices (its six indices start at 1.5 times that).</summary>
    public static int CubeFaceFirstVertex(CubeFaces face)
    {
        int at = Array.IndexOf(CubeFaceOrder, face);
        if (at < 0) throw new ArgumentOutOfRangeException(nameof(face), face, "one face, not a set");
        return at * 4;
    }

    /// <summary>The faces, one at a time, in the cube's order.</summary>
    public static ReadOnlySpan<CubeFaces> CubeFaceList => CubeFaceOrder;

    // Each triangle winds counter-clockwise seen from outside (its edges' cross product points out of the
    // shape), for the closed shapes here; the renderer culls by that.
    private static (List<Vertex>, List<int>) Cube()
    {
        var v = new List<Vertex>();
        var i = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var r = Vector3.Cross(u, n);
            AddFace(v, i, n * 0.5f, n, r * 0.5f, u * 0.5f);
        }
        return (v, i);
    }

    private static void AddFace(List<Vertex> v, List<int> i, Vector3 centre, Vector3 n, Vector3 halfRight, Vector3 halfUp)
    {
        int b = v.Count;
        v.Add(new(centre - halfRight - halfUp, n));
        v.Add(new(centre + halfRight - halfUp, n));
        v.Add(new(centre + halfRight + halfUp, n));
        v.Add(new(centre - halfRight + halfUp, n));
        i.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
    }

    private static (List<Vertex>, List<int>) Cylinder()
    {
        const int segments = 20;
        var v = new List<Vertex>();
        var i = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            v.Add(new(n * 0.5f + new Vector3(0, -1, 0), n));
            v.Add(new(n * 0.5f + new Vector3(0, 1, 0), n));
        }
        for (int s = 0; s < segments; s++)
        {
            int b = s * 2;
            i.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
        }
        foreach (float y in new[] { 1f, -1f })
        {
            int centre = v.Count;
            var n = new Vector3(0, y, 0);
            v.Add(new(n, n));
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                v.Add(new(new Vector3(MathF.Sin(a) * 0.5f, y, MathF.Cos(a) * 0.5f), n));
            }
            // Seen from outside, the bottom cap turns the other way round.
            for (int s = 0; s < segments; s++)
                i.AddRange(y > 0 ? [centre, centre + 1 + s, centre + 2 + s] : [centre, centre + 2 + s, centre + 1 + s]);
        }
        return (v, i);
    }

    /// <summary>A surface of revolution around y from rings given as (height, radius, normal-y) per step.</summary>
    private static (List<Vertex>, List<int>) Lathe(Func<int, (float Y, float R, Vector2 N)> ringAt, int rings)
    {
        const int segments = 20;
        var v = new List<Vertex>();
        var i = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            var (y, radius, n) = ringAt(r);
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                v.Add(new(dir * radius + new Vector3(0, y, 0), Vector3.Normalize(dir * n.X + new Vector3(0, n.Y, 0))));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                i.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return (v, i);
    }

    private static (float, float, Vector2) Sphere(int ring)
    {
        float phi = MathF.PI * ring / 12f;
        float y = MathF.Cos(phi), r = MathF.Sin(phi);
        return (y * 0.5f, r * 0.5f, new Vector2(r, y));
    }

    /// <summary>Two half-spheres of radius 0.5 joined by a cylinder, 2 m tall in all.</summary>
    private static (float, float, Vector2) Capsule(int ring)
    {
        // Rings 0..8 are the top cap, 8..16 the bottom cap; the gap between ring 8's copies is the side.
        float phi = MathF.PI * ring / 16f;
        float y = MathF.Cos(phi), r = MathF.Sin(phi);
        float offset = ring <= 8 ? 0.5f : -0.5f;
        return (y * 0.5f + offset, r * 0.5f, new Vector2(r, y));
    }

}
