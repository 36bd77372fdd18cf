using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// The UI's grouping of quads by texture keeps the picture that drawing in order gives: a panel drawn after
/// a text covers it, while panels beside earlier texts share one draw with the panels before them.
/// </summary>
public class DrawOrderTests
{
    [Fact]
    public void A_panel_over_an_earlier_text_hides_it_and_panels_beside_texts_share_a_draw() => GameThread.Run(DrawOverlaps);

    private static void DrawOverlaps()
    {
        var host = new EngineHost(log: new Log());
        host.Scenes.Register("次序", scene =>
        {
            var canvas = UiKit.Canvas(scene, "画布");
            UiKit.Panel(canvas, "底", Place.At(0f, 0f, 100, 100, 400, 120), new Color(0.8f, 0f, 0f), ImageShape.Rectangle);
            UiKit.Label(canvas, "字", "████████", Place.At(0f, 0f, 100, 100, 400, 120), 60f, Color.White, TextAnchor.MiddleLeft);
            // Over the right half of the text: it must hide what lies under it.
            UiKit.Panel(canvas, "盖", Place.At(0f, 0f, 300, 100, 200, 120), new Color(0f, 0f, 0.8f), ImageShape.Rectangle);
            // Far from every text: these join the first panel's draw.
            for (int i = 0; i < 5; i++)
            {
                UiKit.Label(canvas, "远字" + i, "远", Place.At(0f, 0f, 700 + 80 * i, 500, 60, 40), 30f, Color.White);
                UiKit.Panel(canvas, "远块" + i, Place.At(0f, 0f, 700 + 80 * i, 600, 60, 40), new Color(0f, 0.7f, 0f), ImageShape.Rectangle);
            }
        });
        host.Scenes.LoadSceneNow("次序");
        host.Tick(1f / 60f);
        var (png, drawCalls) = UiShot.Capture(host);
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        int white = 0, covered = 0;
        for (int y = 110; y < 210; y++)
        {
            for (int x = 110; x < 290; x++)
                if (image.Data[(y * image.Width + x) * 3] > 230 && image.Data[(y * image.Width + x) * 3 + 2] > 230) white++;
            for (int x = 310; x < 490; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (image.Data[i] > 100 || image.Data[i + 1] > 100) covered++;
            }
        }
        Assert.True(white > 500, $"{white} white text pixels on the uncovered half");
        Assert.Equal(0, covered);
        // Shapes, the text under the cover, the cover, then the far texts joining the first text draw: four at most.
        Assert.InRange(drawCalls, 2, 4);
    }

    /// <summary>
    /// Texts with halos, twice their glyphs, spread over the screen like a HUD's: more quads than a group is
    /// looked at one by one, but a panel laid over one of them still hides it, and panels between them,
    /// clear of every glyph, still join the first panel's draw, with a last text joining the first texts'.
    /// </summary>
    [Fact]
    public void Haloed_texts_over_the_screen_are_hidden_by_a_panel_over_them_and_let_panels_between_them_share_a_draw() => GameThread.Run(() =>
    {
        var (covered, _) = Draw(cover: true);
        var image = ImageResult.FromMemory(covered, ColorComponents.RedGreenBlue);
        int white = 0, through = 0;
        for (int y = 104; y < 136; y++)
        {
            for (int x = 104; x < 145; x++)
                if (image.Data[(y * image.Width + x) * 3] > 230 && image.Data[(y * image.Width + x) * 3 + 2] > 230) white++;
            for (int x = 152; x < 248; x++)
                if (image.Data[(y * image.Width + x) * 3] > 100) through++;
        }
        Assert.True(white > 200, $"{white} white text pixels on the uncovered half");
        Assert.Equal(0, through);

        // The panels, then the texts: a group bounded by the texts' whole spread would hold the panels apart.
        var (_, drawCalls) = Draw(cover: false);
        Assert.Equal(2, drawCalls);
    });

    private static (byte[] Png, int DrawCalls) Draw(bool cover)
    {
        var host = new EngineHost(log: new Log());
        host.Scenes.Register("光晕", scene =>
        {
            var canvas = UiKit.Canvas(scene, "画布");
            UiKit.Panel(canvas, "底", Place.At(0f, 0f, 1000, 600, 200, 80), new Color(0.8f, 0f, 0f), ImageShape.Rectangle);
            // Two rows of six texts of six glyphs, each glyph with its shadow: 144 quads of one texture.
            for (int row = 0; row < 2; row++)
                for (int i = 0; i < 6; i++)
                    UiKit.Label(canvas, $"字{row}{i}", "██████", Place.At(0f, 0f, 100 + 190 * i, 100 + 300 * row, 180, 40), 24f, Color.White).Outline = true;
            if (cover)
            {
                // Over the right half of the first text.
                UiKit.Panel(canvas, "盖", Place.At(0f, 0f, 150, 90, 100, 60), new Color(0f, 0f, 0.8f), ImageShape.Rectangle);
                return;
            }
            for (int i = 0; i < 5; i++)
                UiKit.Panel(canvas, "间块" + i, Place.At(0f, 0f, 100 + 220 * i, 250, 80, 40), new Color(0f, 0.7f, 0f), ImageShape.Rectangle);
            UiKit.Label(canvas, "尾", "██", Place.At(0f, 0f, 100, 650, 100, 40), 24f, Color.White).Outline = true;
        });
        host.Scenes.LoadSceneNow("光晕");
        host.Tick(1f / 60f);
        return UiShot.Capture(host);
    }
}
