using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;

namespace Holdout.Desktop;

/// <summary>
/// Everything the app makes before its first frame apart from the window: the settings, the log and its
/// file, the embedded server (when this machine is the server), the store platform and the client's
/// scenes. A window's process makes it on a worker thread while the main thread makes the window and its
/// device; the headless mode makes it in place.
/// </summary>
public sealed class ClientStartUp : IDisposable
{
    private readonly LogFile logFile;

    /// <param name="buildOnWorker">Build the client's scenes on a worker thread (with a window) rather than in place.</param>
    public ClientStartUp(DesktopOptions options, bool buildOnWorker)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = options.Apply(ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
        Log = new Log();
        string dataDirectory = LogFile.DefaultDirectory;
        // The embedded server comes up beside the window, started first as it takes longest; the client
        // waits only for its store platform, before its first frame.
        Server = options.ServerHost == null && ThisMachine.Is(settings.ServerHost) ? new EmbeddedServerStart(settings, dataDirectory, Log) : null;
        logFile = new LogFile(options.Verbose || settings.DebugLog);
        logFile.Attach(Log);
        Log.Debug($"启动 Holdout{(options.Headless ? " (无窗口)" : "")}, 进程启动后 {ProcessClock.SinceStart.TotalSeconds:F3} 秒");
        if (Server != null && EmbeddedServerStart.PortsChosenOnStart(settings) && Server.Wait() is { } localServer)
        {
            // Port 0 asks the system for free ports: the client plays on the ones the server got.
            settings = settings with { ServerPort = localServer.Port };
            if (localServer.PlatformPort > 0)
                settings = settings with { Platform = settings.Platform with { ServiceAddress = $"http://127.0.0.1:{localServer.PlatformPort}/" } };
        }
        Settings = settings;
        Platform = new LocalStorePlatform(dataDirectory);
        Client = buildOnWorker ? Task.Run(() => GameClient.Create(Log, Settings, platform: Platform)) : Task.FromResult(GameClient.Create(Log, Settings, platform: Platform));
    }

    public ClientSettings Settings { get; }

    public Log Log { get; }

    /// <summary>The embedded server coming up, or null when another machine serves.</summary>
    public EmbeddedServerStart? Server { get; }

    public LocalStorePlatform Platform { get; }

    /// <summary>The client, built or being built.</summary>
    public Task<EngineHost> Client { get; }

    /// <summary>Stops the platform, then the embedded server (with its final save), then closes the log file.</summary>
    public void Dispose()
    {
        Platform.Dispose();
        Server?.Dispose();
        logFile.Dispose();
    }
}
