using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// Draws a window built from the UI kit's containers (a scrolling list of thirty rows) with the real UI
/// renderer in a real window, and looks at the picture. With HOLDOUT_UI_SHOT set, the picture is also
/// written there (that is how docs/ui-list.png is made).
/// </summary>
public class UiScreenshotTests
{
    [Fact]
    public void A_scrolled_list_of_thirty_rows_is_drawn_cut_to_its_viewport_with_its_bar() => GameThread.Run(DrawTheScrolledList);

    private static void DrawTheScrolledList()
    {
        var host = new EngineHost(log: new Log());
        Holdout.Game.Scenes.GameIcons.AddTo(host.Sprites);
        host.Scenes.Register("演示", UiListDemo.Build);
        host.Scenes.LoadSceneNow("演示");
        host.Tick(1f / 60f);
        var list = host.Find(UiListDemo.ListPath)!.GetComponent<ScrollView>()!;
        var viewport = UiLayout.RectOf(list.Node, 1280, 720);
        // Five notches of the wheel over the list: 300 pixels down its 30 rows.
        host.Input.Wheel(-5, viewport.X + 50, viewport.Y + 50);
        host.Tick(1f / 60f);
        Assert.Equal(300f, list.Offset);
        Assert.Equal(30 * 44 + 29 * 4, list.ContentHeight);

        var (png, drawCalls) = UiShot.Capture(host);
        string? keep = Environment.GetEnvironmentVariable("HOLDOUT_UI_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.WriteAllBytes(keep, png);

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(float x, float y)
        {
            int i = ((int)y * image.Width + (int)x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The bar's thumb is drawn at the right edge of the viewport, a third of the way down its travel.
        var thumb = list.Thumb(viewport);
        var onThumb = At(thumb.X + thumb.Width / 2, thumb.Y + thumb.Height / 2);
        var onTrackEnd = At(thumb.X + thumb.Width / 2, viewport.Bottom - 4);
        Assert.True(onThumb.R > onTrackEnd.R + 40, $"thumb {onThumb} against track {onTrackEnd}");

        // Between the list's bottom and the buttons below it nothing of the hidden rows is drawn: the
        // strip is the window's own colour from edge to edge.
        var gapColour = At(viewport.X + 5, viewport.Bottom + 4);
        for (float x = viewport.X + 5; x < viewport.Right - 20; x += 3)
            Assert.Equal(gapColour, At(x, viewport.Bottom + 4));

        // The texts of the rows show: many bright pixels inside the viewport.
        int bright = 0;
        for (float y = viewport.Y; y < viewport.Bottom; y += 1)
            for (float x = viewport.X + 60; x < viewport.X + 300; x += 1)
                if (At(x, y).R > 200 && At(x, y).G > 200) bright++;
        Assert.True(bright > 500, $"{bright} bright text pixels in the list");

        // Thirty rows of shapes, pictures and texts cost a few calls, not some per row: everything but text
        // shares the atlas, quads group by texture, and the list's clip splits the frame in three (8 today).
        Assert.InRange(drawCalls, 3, 10);
    }
}
