using Holdout.Desktop.Audio;
using Holdout.Desktop.Display;
using Holdout.Desktop.Input;
using Holdout.Desktop.Rendering;
using Holdout.Engine.Core;
using Holdout.Game.Recording;
using Holdout.Game.Scenes;
using Holdout.Game.Settings;
using Holdout.Game.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Holdout.Desktop;

/// <summary>
/// The game window: 1280x720 and resizable unless the player's settings say otherwise (their display
/// settings are applied at start and whenever they change). Each frame it feeds the keyboard, mouse and pad to the engine,
/// runs one engine frame, plays sounds, and draws the world and then the UI over it. With a screenshot
/// path it writes that frame to a PNG when its time is up, then closes.
/// </summary>
public sealed class HoldoutWindow : Microsoft.Xna.Framework.Game
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly Task<EngineHost> hostBuilt;
    private EngineHost host = null!; // from hostBuilt, before the first frame
    private readonly DesktopOptions options;
    private readonly GraphicsDeviceManager graphics;
    private DesktopInput? input;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private Fonts? fonts;
    private AudioBackend? audio;
    private double elapsed;
    private bool screenshotDue;

    private readonly InputScript? script;
    private readonly Queue<string> scriptedShots = new();
    // Made once: a method group handed over each frame would be a new delegate each frame.
    private readonly Action<string> takeScriptedShot;
    private readonly PlayerSettings settings;
    private IGraphicsSurface? surface;
    private DisplaySettings? appliedDisplay;
    private FrameLimiter? limiter;
    private readonly FrameProbe probe;
    private readonly LocalPlayerFigures player = new();
    private StatsOverlay? overlay;
    private string? drawnScene;
    private bool windowTicked;

    /// <param name="settings">The player's settings: the window's size and mode, vsync, the frame cap, the volumes and the bindings; defaults if null.</param>
    /// <param name="stats">Where each frame's figures go (<c>--stats</c>); null to measure nothing.</param>
    public HoldoutWindow(EngineHost host, DesktopOptions options, InputScript? script = null, PlayerSettings? settings = null, FrameStatsLog? stats = null)
        : this(Task.FromResult(host), options, script, settings ?? new PlayerSettings(), stats)
    {
    }

    /// <param name="host">The client being built elsewhere while the window and its device are made (it may have run frames there); waited for once they are.</param>
    public HoldoutWindow(Task<EngineHost> host, DesktopOptions options, InputScript? script, PlayerSettings settings, FrameStatsLog? stats = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        // Always measured: the figures are cheap to take and the statistics overlay (F3) shows them.
        probe = new FrameProbe(stats) { Sampled = ShowInOverlay };
        this.script = script;
        takeScriptedShot = scriptedShots.Enqueue;
        this.settings = settings;
        hostBuilt = host;
        this.options = options;
        var display = settings.Current.Display;
        var (width, height) = InitialSize(display);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferMultiSampling = true,
            SynchronizeWithVerticalRetrace = display.VSync,
        };
        graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.MultiSampleCount = 4;
        Window.AllowUserResizing = true;
        Window.Title = "坚守 Holdout";
        IsMouseVisible = true;
        IsFixedTimeStep = false;
    }

    /// <summary>The size the window is made at: the player's own in a window, else the default until the display mode is applied.</summary>
    public static (int Width, int Height) InitialSize(DisplaySettings display)
    {
        ArgumentNullException.ThrowIfNull(display);
        return display.Mode == WindowMode.Windowed ? (display.Width, display.Height) : (DefaultWidth, DefaultHeight);
    }

    /// <summary>The screenshot could not be written; the process exits non-zero.</summary>
    public string? ScreenshotError { get; private set; }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += (_, _) => ApplyWindowSize();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        host = hostBuilt.GetAwaiter().GetResult();
        fonts = new Fonts(Fonts.DefaultDirectory);
        scene = new SceneRenderer(GraphicsDevice);
        ui = new UiRenderer(GraphicsDevice, fonts);
        input = new DesktopInput(Window, host, settings.Actions);
        audio = new AudioBackend(host.Log);
        surface = new MonoGameSurface(graphics);
        settings.DisplaySize = surface.DesktopSize;
        ApplyWindowSize();
        ApplySettings(settings.Current);
        settings.Changed += ApplySettings;
        if (host.Find(SceneNames.NetworkBase)?.GetComponent<BugReport>() is { } report) report.CaptureScreen = CapturePng;
    }

    /// <summary>The player's display and sound settings, put on the window, the frame cap and the audio.</summary>
    private void ApplySettings(UserSettings current)
    {
        audio!.Gain = current.Audio.EffectsGain;
        // Only a change of the display settings touches the window, so a window resized by hand keeps its size.
        if (current.Display == appliedDisplay) return;
        appliedDisplay = current.Display;
        if (DisplayApplier.Apply(surface!, current.Display)) host.Log.Debug($"显示设置: {current.Display.Width}x{current.Display.Height}, {current.Display.Mode}, 垂直同步 {(current.Display.VSync ? "开" : "关")}");
        // The back buffer is what was just asked for; the window's bounds may not have caught up yet.
        TakeScreenSize();
        limiter = new FrameLimiter(FrameRate());
    }

    /// <summary>The cap on frames a second: the setting, or the display's rate when vsync paces frames faster.</summary>
    private double FrameRate()
    {
        bool vsync = false;
        int refresh = 0;
        try
        {
            if (Native.Sdl.Available)
            {
                vsync = graphics.SynchronizeWithVerticalRetrace && Native.Sdl.GetSwapInterval() != 0;
                refresh = Native.Sdl.GetRefreshRate(Window.Handle);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        double rate = FrameLimiter.RateFor(settings.Current.Display.MaxFrameRate, vsync, refresh);
        host.Log.Debug($"帧率上限: {rate} (垂直同步 {(vsync ? "开" : "关")}, 刷新率 {refresh})");
        return rate;
    }

    protected override void EndDraw()
    {
        // The device's counts start again at the present.
        var metrics = GraphicsDevice.Metrics;
        probe.BeginPresent();
        base.EndDraw();
        probe.EndPresent();
        limiter?.EndFrame();
        probe.EndFrame(host.Scenes.ActiveScene.Name, metrics.DrawCount, metrics.PrimitiveCount, player.Read(host));
    }

    /// <summary>Hands a frame's figures to the statistics overlay while it is open.</summary>
    private void ShowInOverlay(FrameSample sample)
    {
        if (!overlay.Exists()) overlay = host.Find(SceneNames.NetworkBase)?.GetComponent<StatsOverlay>();
        if (overlay is not { Open: true }) return;
        overlay.AddFrame(sample.FrameMs, sample.UpdateMs, sample.DrawMs, sample.DrawCalls, sample.AllocatedBytes,
            sample.Gen0Collections, sample.Gen1Collections, sample.Gen2Collections);
    }

    private void ApplyWindowSize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width > 0 && bounds.Height > 0 && (bounds.Width != graphics.PreferredBackBufferWidth || bounds.Height != graphics.PreferredBackBufferHeight))
        {
            graphics.PreferredBackBufferWidth = bounds.Width;
            graphics.PreferredBackBufferHeight = bounds.Height;
            graphics.ApplyChanges();
        }
        TakeScreenSize();
    }

    private void TakeScreenSize()
    {
        host.ScreenWidth = GraphicsDevice.PresentationParameters.BackBufferWidth;
        host.ScreenHeight = GraphicsDevice.PresentationParameters.BackBufferHeight;
    }

    protected override void Update(GameTime gameTime)
    {
        ArgumentNullException.ThrowIfNull(gameTime);
        probe.BeginUpdate();
        float dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        // The client's first frame may have run while the window was made: the engine's clock takes in that time.
        if (!windowTicked && host.LastTickTimestamp != 0) dt = (float)System.Diagnostics.Stopwatch.GetElapsedTime(host.LastTickTimestamp).TotalSeconds;
        windowTicked = true;
        elapsed += dt;
        input!.Update(IsActive);
        script?.Play(host, elapsed, takeScriptedShot);
        host.Tick(dt);
        // The crosshair stands in for the arrow while the mouse aims.
        if (IsMouseVisible == host.Input.OwnCursorShown) IsMouseVisible = !host.Input.OwnCursorShown;
        audio!.Update(host);
        if (host.QuitRequested) Exit();
        if (options.ExitAfterSeconds is { } limit && elapsed >= limit)
        {
            if (options.ScreenshotPath != null) screenshotDue = true;
            else Exit();
        }
        base.Update(gameTime);
        probe.EndUpdate();
    }

    protected override void Draw(GameTime gameTime)
    {
        while (scriptedShots.TryDequeue(out var shot)) SaveScreenshot(shot);
        if (screenshotDue)
        {
            screenshotDue = false;
            SaveScreenshot(options.ScreenshotPath!);
            Exit();
        }
        probe.BeginDraw();
        DrawFrame();
        base.Draw(gameTime);
        probe.EndDraw();
        LogFirstFrameOfScene();
    }

    /// <summary>Logs when a scene's first frame was drawn, counted from the process's start (start-up figures).</summary>
    private void LogFirstFrameOfScene()
    {
        var name = host.Scenes.ActiveScene.Name;
        if (name == drawnScene) return;
        drawnScene = name;
        host.Log.Debug($"首帧: {name}, 进程启动后 {ProcessClock.SinceStart.TotalSeconds:F3} 秒");
    }

    private void DrawFrame()
    {
        ui!.Prepare(host);
        scene!.Draw(host);
        ui.Draw();
    }

    /// <summary>Draws the current frame into an off-screen target of the window's size.</summary>
    private RenderTarget2D DrawOffScreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
        GraphicsDevice.SetRenderTarget(target);
        DrawFrame();
        GraphicsDevice.SetRenderTarget(null);
        return target;
    }

    /// <summary>The current frame as a PNG, for the bug bundle.</summary>
    private byte[] CapturePng()
    {
        using var target = DrawOffScreen();
        using var png = new MemoryStream();
        target.SaveAsPng(png, target.Width, target.Height);
        return png.ToArray();
    }

    /// <summary>Draws the current frame off screen and writes it as a PNG.</summary>
    private void SaveScreenshot(string path)
    {
        using var target = DrawOffScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var file = File.Create(full);
            target.SaveAsPng(file, target.Width, target.Height);
            host.Log.Debug($"截图已保存: {full}");
            host.Log.Debug($"绘制统计: 地形 {scene!.TerrainDraws} 次, 人物 {scene.FigureDraws} 次, 网格 {scene.MeshDraws} 次, 全部 {GraphicsDevice.Metrics.DrawCount} 次, 视野外 {scene.OutOfView} 个");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            ScreenshotError = $"cannot write the screenshot '{path}': {ex.Message}";
        }
    }

    protected override void UnloadContent()
    {
        settings.Changed -= ApplySettings;
        audio?.Dispose();
        input?.Dispose();
        ui?.Dispose();
        scene?.Dispose();
        fonts?.Dispose();
        base.UnloadContent();
    }
}
