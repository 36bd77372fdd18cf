using Holdout.Desktop.Rendering;
using Holdout.Engine.Core;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop.Tests;

/// <summary>
/// A bare window that draws one engine's UI over a plain background and keeps each frame as a PNG; the same
/// renderer draws every frame it is run for, as the game's does.
/// </summary>
internal sealed class UiShot : Microsoft.Xna.Framework.Game
{
    public static readonly Color Background = new(0.16f, 0.18f, 0.17f);

    private readonly EngineHost host;
    private UiRenderer? ui;
    private Fonts? fonts;

    /// <summary>Draws one frame of a host's UI: the PNG and the draw calls it took. Call it on <see cref="GameThread"/>.</summary>
    public static (byte[] Png, int DrawCalls) Capture(EngineHost host)
    {
        using var game = new UiShot(host);
        game.RunOneFrame();
        return (game.Png ?? throw new InvalidOperationException("no frame was drawn"), game.DrawCalls);
    }

    public UiShot(EngineHost host)
    {
        this.host = host;
        // The manager registers itself with the game; nothing reads it afterwards.
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
    }

    /// <summary>The draw calls of the UI's picture the last time it was drawn.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>How many frames drew the UI's picture afresh.</summary>
    public int PicturesDrawn => ui?.PicturesDrawn ?? 0;

    /// <summary>The rectangles painted into the UI's picture the last time it was painted.</summary>
    public IReadOnlyList<Rectangle> AreasPainted => ui?.LastAreasPainted ?? [];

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
        ui!.Prepare(host);
        GraphicsDevice.Clear(Background);
        ui.Draw();
        DrawCalls = ui.PictureDrawCalls;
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
