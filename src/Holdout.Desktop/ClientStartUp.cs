using System.Reflection;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Recording;
using Holdout.Game.Scenes;
using Holdout.Game.Settings;

namespace Holdout.Desktop;

/// <summary>
/// Everything the app makes before its first frame apart from the window: the settings (the deployment's
/// and the player's own), the log and its
/// file, the embedded server (when this machine is the server), the store platform and the client's
/// scenes, with the recorder, the replay and the bug bundle's sources given to its network node. A
/// window's process makes it on a worker thread while the main thread makes the window and its device, and
/// runs the engine's first frame there too: the components start (the connection cycle among them, whose
/// first attempt comes a second after its start) while the window is still being made. The headless mode
/// makes it in place. A replay starts no server and no platform.
/// </summary>
public sealed class ClientStartUp : IDisposable
{
    private readonly LogFile logFile;
    private readonly RecordingWriter? recorder;
    private readonly WaitForPlatformHandler? platformTransport;

    /// <param name="buildOnWorker">Build the client's scenes and run its first frame on a worker thread (with a window) rather than build in place.</param>
    /// <param name="recordTo">Where <c>--record</c> writes, opened by the caller; this object closes it.</param>
    /// <param name="replay">The recording <c>--replay</c> plays, opened by the caller.</param>
    /// <param name="playerSettings">The player's settings when already loaded (the window needs them first); else loaded here.</param>
    public ClientStartUp(DesktopOptions options, bool buildOnWorker, Stream? recordTo = null, RecordingReader? replay = null, PlayerSettings? playerSettings = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = DeploymentSettings(options);
        Log = new Log();
        string dataDirectory = LogFile.DefaultDirectory;
        // The embedded server comes up beside the window, started first as it takes longest; the client
        // waits only for its store platform, before its first frame.
        Server = replay == null && options.ServerHost == null && ThisMachine.Is(settings.ServerHost) ? new EmbeddedServerStart(settings, dataDirectory, Log) : null;
        logFile = new LogFile(options.Verbose || settings.DebugLog);
        logFile.Attach(Log);
        PlayerSettings = playerSettings ?? LoadPlayerSettings(options);
        PlayerSettings.LogTo(Log);
        Log.Debug($"启动 Holdout{(options.Headless ? " (无窗口)" : "")}, 进程启动后 {ProcessClock.SinceStart.TotalSeconds:F3} 秒");
        if (Server != null && EmbeddedServerStart.PortsChosenOnStart(settings) && Server.Wait() is { } localServer)
        {
            // Port 0 asks the system for free ports: the client plays on the ones the server got.
            settings = settings with { ServerPort = localServer.Port };
            if (localServer.PlatformPort > 0)
                settings = settings with { Platform = settings.Platform with { ServiceAddress = $"http://127.0.0.1:{localServer.PlatformPort}/" } };
        }
        Settings = settings;
        // The embedded platform may still be starting: its requests wait for it, the frames do not.
        platformTransport = replay != null || Server == null ? null : new WaitForPlatformHandler(Server.PlatformReady);
        Platform = replay == null ? new LocalStorePlatform(dataDirectory, platformTransport) : null;
        if (recordTo != null)
        {
            recorder = new RecordingWriter(recordTo, new RecordingHeader(RecordingFormat.Version, replay?.Header.ScrambleKey ?? Holdout.Protocol.FrameCodec.ScrambleByte(settings.SafeCode), SecretsMasked: true,
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), Log);
        }
        var packetReplay = replay == null ? null : new PacketReplay(replay, options.ReplaySpeed, Log);
        var sources = new BugBundleSources
        {
            DataDirectory = dataDirectory,
            LogPath = logFile.Path,
            FlushLog = logFile.Flush,
            AppSettingsPath = AppSettingsPath,
            Version = VersionText(settings),
            Secrets = [settings.Platform.ClientToken],
        };
        EngineHost Build()
        {
            var host = GameClient.Create(Log, Settings, platform: Platform, playerSettings: PlayerSettings);
            var network = host.Find(SceneNames.NetworkBase);
            // On this network node and on each one a return to the login makes afresh.
            RecordingTaps.Attach(host, recorder, packetReplay);
            if (network?.GetComponent<BugReport>() is { } report) report.Sources = sources;
            if (buildOnWorker)
            {
                // The window comes at the player's size; the window's first frame counts the time since this one.
                (host.ScreenWidth, host.ScreenHeight) = HoldoutWindow.InitialSize(PlayerSettings.Current.Display);
                host.Tick(0f);
                Log.Debug($"首个引擎帧: 进程启动后 {ProcessClock.SinceStart.TotalSeconds:F3} 秒");
            }
            return host;
        }
        Client = buildOnWorker ? Task.Run(Build) : Task.FromResult(Build());
    }

    private static string VersionText(ClientSettings settings)
    {
        var program = typeof(ClientStartUp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        return $"游戏版本: {settings.GameVersion}\n程序版本: {program}";
    }

    private static string AppSettingsPath => Path.Combine(AppContext.BaseDirectory, "appsettings.json");

    private static ClientSettings DeploymentSettings(DesktopOptions options) => options.Apply(ClientSettings.Load(AppSettingsPath));

    /// <summary>The player's settings.json in the data folder; a player without one starts at the deployment's frame cap.</summary>
    public static PlayerSettings LoadPlayerSettings(DesktopOptions options)
    {
        var defaults = new UserSettings { Display = new DisplaySettings { MaxFrameRate = DeploymentSettings(options).MaxFrameRate } };
        return PlayerSettings.Load(Path.Combine(LogFile.DefaultDirectory, SettingsFile.FileName), defaults);
    }

    /// <summary>The player's own settings: display, sound, bindings.</summary>
    public PlayerSettings PlayerSettings { get; }

    public ClientSettings Settings { get; }

    public Log Log { get; }

    /// <summary>The embedded server coming up, or null when another machine serves (or a recording plays).</summary>
    public EmbeddedServerStart? Server { get; }

    /// <summary>The store platform; null during a replay, which signs in from the recording.</summary>
    public LocalStorePlatform? Platform { get; }

    /// <summary>The client, built or being built.</summary>
    public Task<EngineHost> Client { get; }

    /// <summary>Stops the platform, then the embedded server (with its final save), then closes the recording and the log file.</summary>
    public void Dispose()
    {
        Platform?.Dispose();
        platformTransport?.Dispose();
        Server?.Dispose();
        recorder?.Dispose();
        logFile.Dispose();
    }
}
