using FontStashSharp;
using Holdout.Desktop.Rendering;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// The light stroke round a dark text: each glyph grown by the stroke's width into a white mask, one quad
/// under the glyph, and drawn so that the ring is as wide on every side.
/// </summary>
public class StrokeGlyphsTests
{
    private const int Side = 11, Middle = 5;

    private static byte[] Rendered(FontSystemEffect effect, int amount, byte[] coverage)
    {
        var output = new byte[Side * Side * 4];
        StrokeGlyphs.Render(coverage, output, new GlyphRenderOptions { Effect = effect, EffectAmount = amount, Size = new(Side, Side), PremultiplyAlpha = true });
        return output;
    }

    private static byte[] OnePixel(byte value)
    {
        var coverage = new byte[Side * Side];
        coverage[Middle * Side + Middle] = value;
        return coverage;
    }

    [Theory]
    [InlineData(1, 255)]
    [InlineData(2, 255)]
    [InlineData(3, 140)]
    public void A_stroke_glyph_is_the_glyph_grown_by_the_width_into_a_white_mask_as_opaque_as_the_glyph(int width, byte value)
    {
        var output = Rendered(FontSystemEffect.Stroked, width, OnePixel(value));
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                int dx = x - Middle, dy = y - Middle, at = (y * Side + x) * 4;
                // Within the width, straight or slanting, rounded at the corners.
                bool inside = Math.Max(Math.Abs(dx), Math.Abs(dy)) <= width && dx * dx + dy * dy <= width * width + width;
                Assert.True(output[at + 3] == (inside ? value : 0), $"alpha {output[at + 3]} at ({dx}, {dy})");
                // Premultiplied white: every channel as the alpha.
                Assert.Equal(output[at + 3], output[at]);
                Assert.Equal(output[at + 3], output[at + 2]);
            }
        }
        // The full width straight up; beyond one pixel, the far corner is cut.
        Assert.Equal(value, output[((Middle - width) * Side + Middle) * 4 + 3]);
        Assert.Equal(width == 1 ? value : 0, output[((Middle - width) * Side + Middle - width) * 4 + 3]);
    }

    [Theory]
    [InlineData(FontSystemEffect.None, 0)]
    [InlineData(FontSystemEffect.Blurry, 2)]
    [InlineData(FontSystemEffect.Stroked, 0)]
    public void Glyphs_without_a_stroke_are_the_library_s_own(FontSystemEffect effect, int amount)
    {
        var coverage = OnePixel(200);
        var expected = new byte[Side * Side * 4];
        GlyphRenderers.Default((byte[])coverage.Clone(), expected, new GlyphRenderOptions { Effect = effect, EffectAmount = amount, Size = new(Side, Side), PremultiplyAlpha = true });
        Assert.Equal(expected, Rendered(effect, amount, coverage));
    }

    /// <summary>
    /// A row of full blocks in the medium zone's blue, whose halo is the light stroke, over a plain ground:
    /// across the middle of the row and down the middle of a block, the light ring is as wide before the
    /// blue as after it, and there is blue inside.
    /// </summary>
    [Fact]
    public void The_light_stroke_rings_a_dark_text_alike_on_every_side() => GameThread.Run(() =>
    {
        var host = new EngineHost(log: new Log());
        host.Scenes.Register("描边", scene =>
        {
            var canvas = UiKit.Canvas(scene, "画布");
            UiKit.Label(canvas, "字", "███", Place.At(0f, 0f, 200, 200, 300, 60), 40f, Color.Blue, TextAnchor.MiddleCenter).Outline = true;
        });
        host.Scenes.LoadSceneNow("描边");
        host.Tick(1f / 60f);
        Assert.True(TextHalo.IsStroke(Color.Blue));
        var image = ImageResult.FromMemory(UiShot.Capture(host).Png, ColorComponents.RedGreenBlue);
        bool Light(int x, int y) => image.Data[(y * image.Width + x) * 3] > 150;
        bool Blue(int x, int y) => image.Data[(y * image.Width + x) * 3 + 2] > 150 && image.Data[(y * image.Width + x) * 3] < 80;

        var (left, right, top, bottom) = (int.MaxValue, int.MinValue, int.MaxValue, int.MinValue);
        for (int y = 200; y < 260; y++)
        {
            for (int x = 200; x < 500; x++)
            {
                if (!Blue(x, y)) continue;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        }
        Assert.True(right - left > 40 && bottom - top > 10, $"blue from ({left}, {top}) to ({right}, {bottom})");
        int midY = (top + bottom) / 2, midX = left + (bottom - top) / 2;
        int Run(int x, int y, int stepX, int stepY)
        {
            int n = 0;
            for (; Light(x + stepX * (n + 1), y + stepY * (n + 1)); n++) { }
            return n;
        }

        int before = Run(left, midY, -1, 0), after = Run(right, midY, 1, 0);
        int above = Run(midX, top, 0, -1), below = Run(midX, bottom, 0, 1);
        Assert.True(before >= 1 && Math.Abs(before - after) <= 1, $"{before} light pixels before the text, {after} after it");
        Assert.True(above >= 1 && Math.Abs(above - below) <= 1, $"{above} light pixels above the text, {below} under it");
    });
}
