using System.Diagnostics;
using Holdout.Desktop;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Settings;
using Holdout.Server;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// The real client, with the store platform it signs in at, and the real server on one clock that moves a
/// frame at a time: each frame the clock goes on by a sixtieth of a second, the client runs the app's own
/// headless frame (the input script's due steps, the keys' steering, the engine) and the server steps the
/// ticks that are due. Sockets and HTTP are real, and what they carry lands in the frame it lands in; the
/// frames are held to at most <c>speed</c> times the wall clock, so that the work outside them (the sockets,
/// the platform's sign-in, the database writer) keeps up with them as it does in a live session. Minutes of
/// play take seconds, and what happens in them depends on the clock the test moves, not on how busy the
/// machine is.
/// </summary>
internal sealed class SteppedPlay : IAsyncDisposable
{
    public const int FramesPerSecond = 60;
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 9, 0, 0, TimeSpan.Zero);
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly double speed;
    private readonly List<(LogLevel Level, string Line)> clientLines = [];
    private readonly List<string> serverLines = [];
    private readonly LocalStorePlatform platform;
    private readonly PlayerSettings playerSettings = new();
    private readonly Action<string> skipShot;
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "holdout-stepped-" + Guid.NewGuid().ToString("N"));
    private long frames;

    /// <param name="settings">the server's settings; its ports are chosen here and its clock is the test's</param>
    /// <param name="speed">how many times faster than the wall clock the frames may run</param>
    public SteppedPlay(ServerSettings settings, PlatformSettings platformSettings, double speed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.speed = speed;
        Server = new GameServer(settings with { Port = 0, PlatformPort = 0 }, line => { lock (serverLines) serverLines.Add(line); }, Clock, tickByHand: true);
        Server.Start();
        Directory.CreateDirectory(dataDirectory);
        platform = new LocalStorePlatform(dataDirectory);
        var log = new Log();
        log.AddListener((level, line) => { lock (clientLines) clientLines.Add((level, line)); });
        Client = GameClient.Create(log, new ClientSettings
        {
            ServerHost = "127.0.0.1", ServerPort = Server.Port, SafeCode = settings.SafeCode,
            Platform = platformSettings with { ServiceAddress = $"http://127.0.0.1:{Server.PlatformPort}/" },
        }, Clock, platform, playerSettings);
        skipShot = HeadlessRunner.SkipShotIn(Client);
    }

    public ManualClock Clock { get; } = new(Start);

    public GameServer Server { get; }

    public EngineHost Client { get; }

    /// <summary>The time of play: the frames run so far, in seconds.</summary>
    public double Seconds => (double)frames / FramesPerSecond;

    /// <summary>The client's log, debug lines included.</summary>
    public List<(LogLevel Level, string Line)> ClientLines
    {
        get { lock (clientLines) return [.. clientLines]; }
    }

    /// <summary>The server's log.</summary>
    public List<string> ServerLines
    {
        get { lock (serverLines) return [.. serverLines]; }
    }

    /// <summary>One frame: the clock moves on, the script's due steps are done, the client runs and the server catches up.</summary>
    public void Frame(InputScript? script)
    {
        frames++;
        Clock.Advance(Start.AddTicks(frames * TimeSpan.TicksPerSecond / FramesPerSecond) - Clock.GetUtcNow());
        // The app's own headless frame: the script, the keys' steering, the engine.
        HeadlessRunner.Frame(Client, script, playerSettings.Actions, Seconds, 1f / FramesPerSecond, skipShot);
        Server.CatchUp();
        var ahead = TimeSpan.FromSeconds(Seconds / speed) - wall.Elapsed;
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }

    /// <summary>Runs frames, calling <paramref name="each"/> after every one, until the time of play reaches <paramref name="seconds"/>.</summary>
    public void RunTo(double seconds, InputScript? script, Action? each = null)
    {
        while (Seconds < seconds)
        {
            Frame(script);
            each?.Invoke();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Shutdown();
        platform.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException) { }
    }
}
