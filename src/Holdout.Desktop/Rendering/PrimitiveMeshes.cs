using Holdout.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PrimitiveType = Holdout.Engine.Rendering.PrimitiveType;

namespace Holdout.Desktop.Rendering;

/// <summary>The unit shapes on the graphics card, built once: cube, sphere, cylinder, capsule, quad and plane.</summary>
public sealed class PrimitiveMeshes : IDisposable
{
    private readonly GpuMesh[] meshes;

    public PrimitiveMeshes(GraphicsDevice device)
    {
        meshes = new GpuMesh[Enum.GetValues<PrimitiveType>().Length];
        meshes[(int)PrimitiveType.Cube] = Upload(device, Cube());
        meshes[(int)PrimitiveType.Sphere] = Upload(device, Lathe(ring => Sphere(ring), 12));
        meshes[(int)PrimitiveType.Cylinder] = Upload(device, Cylinder());
        meshes[(int)PrimitiveType.Capsule] = Upload(device, Lathe(ring => Capsule(ring), 16));
        meshes[(int)PrimitiveType.Quad] = Upload(device, Square(new Vector3(0, 0, -1), Vector3.UnitX, Vector3.UnitY));
        meshes[(int)PrimitiveType.Plane] = Upload(device, Square(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ));
    }

    public GpuMesh this[PrimitiveType type] => meshes[(int)type];

    private static GpuMesh Upload(GraphicsDevice device, (List<VertexPositionNormalColor> V, List<int> I) data)
    {
        var mesh = new GpuMesh(device);
        mesh.Upload(data.V.ToArray(), data.V.Count, data.I.ToArray(), data.I.Count);
        return mesh;
    }

    private static (List<VertexPositionNormalColor>, List<int>) Square(Vector3 normal, Vector3 right, Vector3 up)
    {
        var v = new List<VertexPositionNormalColor>();
        var i = new List<int>();
        AddFace(v, i, normal * 0f, normal, right * 0.5f, up * 0.5f);
        return (v, i);
    }

    private static (List<VertexPositionNormalColor>, List<int>) Cube()
    {
        var v = new List<VertexPositionNormalColor>();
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

    private static void AddFace(List<VertexPositionNormalColor> v, List<int> i, Vector3 centre, Vector3 n, Vector3 halfRight, Vector3 halfUp)
    {
        int b = v.Count;
        v.Add(new(centre - halfRight - halfUp, n, Color.White));
        v.Add(new(centre + halfRight - halfUp, n, Color.White));
        v.Add(new(centre + halfRight + halfUp, n, Color.White));
        v.Add(new(centre - halfRight + halfUp, n, Color.White));
        i.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
    }

    private static (List<VertexPositionNormalColor>, List<int>) Cylinder()
    {
        const int segments = 20;
        var v = new List<VertexPositionNormalColor>();
        var i = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            v.Add(new(n * 0.5f + new Vector3(0, -1, 0), n, Color.White));
            v.Add(new(n * 0.5f + new Vector3(0, 1, 0), n, Color.White));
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
            v.Add(new(n, n, Color.White));
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                v.Add(new(new Vector3(MathF.Sin(a) * 0.5f, y, MathF.Cos(a) * 0.5f), n, Color.White));
            }
            for (int s = 0; s < segments; s++) i.AddRange([centre, centre + 1 + s, centre + 2 + s]);
        }
        return (v, i);
    }

    /// <summary>A surface of revolution around y from rings given as (height, radius, normal-y) per step.</summary>
    private static (List<VertexPositionNormalColor>, List<int>) Lathe(Func<int, (float Y, float R, Vector2 N)> ringAt, int rings)
    {
        const int segments = 20;
        var v = new List<VertexPositionNormalColor>();
        var i = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            var (y, radius, n) = ringAt(r);
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                v.Add(new(dir * radius + new Vector3(0, y, 0), Vector3.Normalize(dir * n.X + new Vector3(0, n.Y, 0)), Color.White));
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

    public void Dispose()
    {
        foreach (var m in meshes) m.Dispose();
    }
}
