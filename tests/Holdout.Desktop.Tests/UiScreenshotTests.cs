using Holdout.Desktop.Rendering;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Holdout.Desktop.Tests;

/// <summary>
/// Draws a window built from the UI kit's containers (a scrolling list of thirty rows) with the real UI
/// renderer in a real window, and looks at the picture. With HOLDOUT_UI_SHOT set, the picture is also
/// written there (that is how docs/ui-list.png is made).
/// </summary>
public class UiScreenshotTests
{
    /// <summary>A bare window that draws one engine's UI, scrolls its list by wheel notches, and keeps a frame as a PNG.</summary>
    private sealed class UiShot : Microsoft.Xna.Framework.Game
    {
        private readonly EngineHost host;
        private UiRenderer? ui;
        private Fonts? fonts;

        public UiShot(EngineHost host)
        {
            this.host = host;
            // The manager registers itself with the game; nothing reads it afterwards.
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
        }

        public int DrawCalls { get; private set; }

        public byte[]? Png { get; private set; }

        protected override void LoadContent()
        {
            fonts = new Fonts(Fonts.DefaultDirectory);
            ui = new UiRenderer(GraphicsDevice, fonts);
        }

        protected override void Draw(GameTime gameTime)
        {
            using var target = new RenderTarget2D(GraphicsDevice, 1280, 720, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            GraphicsDevice.SetRenderTarget(target);
            GraphicsDevice.Clear(new Color(0.16f, 0.18f, 0.17f));
            long before = GraphicsDevice.Metrics.DrawCount;
            ui!.Draw(host);
            DrawCalls = (int)(GraphicsDevice.Metrics.DrawCount - before);
            GraphicsDevice.SetRenderTarget(null);
            using var png = new MemoryStream();
            target.SaveAsPng(png, 1280, 720);
            Png = png.ToArray();
        }

        protected override void UnloadContent()
        {
            ui?.Dispose();
            fonts?.Dispose();
        }
    }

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

        using var game = new UiShot(host);
        game.RunOneFrame();
        Assert.NotNull(game.Png);
        string? keep = Environment.GetEnvironmentVariable("HOLDOUT_UI_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.WriteAllBytes(keep, game.Png);

        var image = ImageResult.FromMemory(game.Png, ColorComponents.RedGreenBlue);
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
        Assert.InRange(game.DrawCalls, 3, 10);
    }
}
