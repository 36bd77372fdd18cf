using Microsoft.Xna.Framework;
using EngineColor = Holdout.Engine.Mathematics.Color;

namespace Holdout.Desktop.Rendering;

/// <summary>Conversions between the engine's maths types and MonoGame's.</summary>
public static class XnaConvert
{
    /// <summary>Both libraries use row vectors and the same element order.</summary>
    public static Matrix ToXna(this System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Vector3 ToXna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>A colour premultiplied by its alpha, as the sprite batch's alpha blending expects.</summary>
    public static Color ToPremultiplied(this EngineColor c, float alphaScale = 1f)
    {
        float a = Math.Clamp(c.A * alphaScale, 0f, 1f);
        return new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public static Vector3 ToVector3(this EngineColor c) => new(c.R, c.G, c.B);

    public static Color ToXna(this EngineColor c) => new(c.R, c.G, c.B, c.A);
}
