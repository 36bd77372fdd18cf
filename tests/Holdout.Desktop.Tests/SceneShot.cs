using Holdout.Desktop.Rendering;
using Holdout.Engine.Core;
using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop.Tests;

/// <summary>A window that draws one engine's scene and UI into an off-screen target and keeps it as a PNG.</summary>
internal sealed class SceneShot : Microsoft.Xna.Framework.Game
{
    private readonly EngineHost host;
    private readonly bool leaveOutUnseenFaces;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private Fonts? fonts;

    /// <param name="leaveOutUnseenFaces">Whether the renderer leaves out the chunks' triangles that face away before the draw.</param>
    public SceneShot(EngineHost host, bool leaveOutUnseenFaces = true)
    {
        this.host = host;
        this.leaveOutUnseenFaces = leaveOutUnseenFaces;
        // The manager registers itself with the game; nothing reads it afterwards.
        _ = new Microsoft.Xna.Framework.GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
    }

    public int FigureDraws { get; private set; }

    public int MeshDraws { get; private set; }

    public int AllDraws { get; private set; }

    /// <summary>The merged chunks' triangles given to the card.</summary>
    public int ChunkTriangles { get; private set; }

    /// <summary>The merged chunks whose list of faces was written to the card.</summary>
    public int ChunkListsWritten { get; private set; }

    /// <summary>The parts of chunks drawn faded over the player.</summary>
    public int FadedParts { get; private set; }

    public byte[]? Png { get; private set; }

    protected override void LoadContent()
    {
        fonts = new Fonts(Fonts.DefaultDirectory);
        scene = new SceneRenderer(GraphicsDevice) { LeaveOutUnseenFaces = leaveOutUnseenFaces };
        ui = new UiRenderer(GraphicsDevice, fonts);
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        using var target = new RenderTarget2D(GraphicsDevice, 1280, 720, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
        GraphicsDevice.SetRenderTarget(target);
        long before = GraphicsDevice.Metrics.DrawCount;
        ui!.Prepare(host);
        scene!.Draw(host);
        ui.Draw();
        AllDraws = (int)(GraphicsDevice.Metrics.DrawCount - before);
        FigureDraws = scene.FigureDraws;
        MeshDraws = scene.MeshDraws;
        ChunkTriangles = scene.ChunkTrianglesDrawn;
        ChunkListsWritten = scene.ChunkListsWritten;
        FadedParts = scene.FadedParts;
        GraphicsDevice.SetRenderTarget(null);
        using var png = new MemoryStream();
        target.SaveAsPng(png, 1280, 720);
        Png = png.ToArray();
    }

    protected override void UnloadContent()
    {
        scene?.Dispose();
        ui?.Dispose();
        fonts?.Dispose();
    }
}
