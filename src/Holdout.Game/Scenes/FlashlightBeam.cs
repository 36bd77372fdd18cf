using System.Numerics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;

namespace Holdout.Game.Scenes;

/// <summary>
/// The pool of light a flashlight throws on the ground: a flat fan along +z, brightest a couple of metres
/// ahead and fading to nothing at its edges and its far end, drawn added onto the ground under it.
/// </summary>
public static class FlashlightBeam
{
    public const float Length = 7.5f;

    /// <summary>Half the beam's spread, in degrees.</summary>
    public const float HalfAngle = 24f;

    private const int Rings = 10, Columns = 8;

    public static Mesh Build(Color light)
    {
        int across = Columns + 1, along = Rings + 1;
        var positions = new Vector3[across * along];
        var normals = new Vector3[positions.Length];
        var colors = new Color[positions.Length];
        float spread = MathF.Tan(HalfAngle * MathF.PI / 180f);
        for (int r = 0; r < along; r++)
        {
            float t = r / (float)Rings;
            float z = 0.3f + t * (Length - 0.3f);
            float halfWidth = 0.25f + z * spread;
            // Rises over the first metre, then falls off toward the far end.
            float reach = t < 0.15f ? t / 0.15f : MathF.Pow(1f - (t - 0.15f) / 0.85f, 1.4f);
            for (int c = 0; c < across; c++)
            {
                float s = c / (float)Columns * 2f - 1f;
                int i = r * across + c;
                positions[i] = new Vector3(s * halfWidth, 0f, z);
                normals[i] = Vector3.UnitY;
                colors[i] = new Color(light.R, light.G, light.B, light.A * reach * (1f - s * s));
            }
        }
        var indices = new int[Rings * Columns * 6];
        int k = 0;
        for (int r = 0; r < Rings; r++)
            for (int c = 0; c < Columns; c++)
            {
                int a = r * across + c, b = a + 1, d = a + across, e = d + 1;
                ReadOnlySpan<int> quad = [a, d, b, b, d, e];
                quad.CopyTo(indices.AsSpan(k));
                k += quad.Length;
            }
        var mesh = new Mesh();
        mesh.Set(positions, normals, colors, positions.Length, indices, indices.Length);
        return mesh;
    }
}
