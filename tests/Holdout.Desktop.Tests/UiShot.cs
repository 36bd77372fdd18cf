using Holdout.Desktop.Rendering;
using Holdout.Engine.Core;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop.Tests;

/// <summary>A bare window that draws one engine's UI, scrolls its list by wheel notches, and keeps a frame as a PNG.</summary>
internal sealed class UiShot : Microsoft.Xna.Framework.Game
{
    /// <summary>
    /// The graphics library takes the first thread that makes a game for the only one that may; the tests
    /// run on whichever thread is free, so every picture is made on this one.
    /// </summary>
    private static readonly System.Collections.Concurrent.BlockingCollection<Action> Work = StartRenderThread();

    private static System.Collections.Concurrent.BlockingCollection<Action> StartRenderThread()
    {
        var work = new System.Collections.Concurrent.BlockingCollection<Action>();
        new Thread(() =>
        {
            foreach (var job in work.GetConsumingEnumerable()) job();
        })
        { IsBackground = true, Name = "UiShot" }.Start();
        return work;
    }

    /// <summary>Draws one frame of a host's UI on the picture thread: the PNG and the draw calls it took.</summary>
    public static (byte[] Png, int DrawCalls) Capture(EngineHost host)
    {
        var done = new TaskCompletionSource<(byte[], int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add(() =>
        {
            try
            {
                using var game = new UiShot(host);
                game.RunOneFrame();
                done.SetResult((game.Png ?? throw new InvalidOperationException("no frame was drawn"), game.DrawCalls));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    private readonly EngineHost host;
    private UiRenderer? ui;
    private Fonts? fonts;

    private UiShot(EngineHost host)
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
