using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop.Rendering;

/// <summary>Small white textures the UI tints: a pixel, an anti-aliased disc and a rounded corner.</summary>
public sealed class ShapeTextures : IDisposable
{
    /// <summary>The radius in pixels of the corner texture (and so of rounded rectangles at scale 1).</summary>
    public const int CornerRadius = 12;

    public ShapeTextures(GraphicsDevice device)
    {
        Pixel = new Texture2D(device, 1, 1);
        Pixel.SetData([Color.White]);
        Disc = Round(device, 128, 64f);
        Corner = Round(device, CornerRadius * 2, CornerRadius);
    }

    public Texture2D Pixel { get; }

    public Texture2D Disc { get; }

    /// <summary>A disc of the corner radius; its quarters are the four corners of a rounded rectangle.</summary>
    public Texture2D Corner { get; }

    private static Texture2D Round(GraphicsDevice device, int size, float radius)
    {
        var data = new Color[size * size];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                data[y * size + x] = new Color(a, a, a, a); // premultiplied white
            }
        var t = new Texture2D(device, size, size);
        t.SetData(data);
        return t;
    }

    public void Dispose()
    {
        Pixel.Dispose();
        Disc.Dispose();
        Corner.Dispose();
    }
}
