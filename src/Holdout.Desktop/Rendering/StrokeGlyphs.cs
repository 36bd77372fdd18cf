using FontStashSharp;

namespace Holdout.Desktop.Rendering;

/// <summary>
/// Rasterises the glyphs asked for with <see cref="FontSystemEffect.Stroked"/> as a light stroke's mask: the
/// glyph grown by the effect's amount all round (the most any pixel within that distance covers), white,
/// drawn in the stroke's colour under the plain glyph. One quad per glyph from the font's own atlas, where
/// the stroke made of eight offset copies took eight, each see-through over the others: laid over the world
/// as the UI's picture, so many layers rounded a few levels off the same quads drawn over it. Every other
/// glyph is the library's own.
/// </summary>
public static class StrokeGlyphs
{
    public static void Render(byte[] coverage, byte[] output, GlyphRenderOptions options)
    {
        ArgumentNullException.ThrowIfNull(coverage);
        ArgumentNullException.ThrowIfNull(output);
        int radius = options.EffectAmount;
        if (options.Effect != FontSystemEffect.Stroked || radius <= 0)
        {
            GlyphRenderers.Default(coverage, output, options);
            return;
        }
        // The glyph lies inside its bitmap with the amount as a margin on every side, so the grown one fits.
        int width = options.Size.X, height = options.Size.Y;
        int reach = radius * radius + radius;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int most = 0;
                for (int dy = Math.Max(-radius, -y); dy <= Math.Min(radius, height - 1 - y) && most < 255; dy++)
                {
                    int row = (y + dy) * width;
                    for (int dx = Math.Max(-radius, -x); dx <= Math.Min(radius, width - 1 - x); dx++)
                    {
                        // Within a disc of the radius (the half cell more keeps its four far points round).
                        if (dx * dx + dy * dy <= reach) most = Math.Max(most, coverage[row + x + dx]);
                    }
                }
                int at = (y * width + x) * 4;
                byte value = (byte)most;
                output[at] = output[at + 1] = output[at + 2] = options.PremultiplyAlpha ? value : (byte)255;
                output[at + 3] = value;
            }
        }
    }
}
