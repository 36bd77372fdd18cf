using System.Runtime.InteropServices;
using Holdout.Desktop;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;

var (options, error) = DesktopOptions.Parse(args);
if (options == null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
    (string.IsNullOrEmpty(error) ? Console.Out : Console.Error).WriteLine(DesktopOptions.Usage);
    return string.IsNullOrEmpty(error) ? 0 : 2;
}

var settings = options.Apply(ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
var log = new Log();
using var logFile = new LogFile(options.Verbose || settings.DebugLog);
logFile.Attach(log);
log.Debug($"启动 Holdout{(options.Headless ? " (无窗口)" : "")}, 进程启动后 {ProcessClock.SinceStart.TotalSeconds:F3} 秒");

string dataDirectory = LogFile.DefaultDirectory;
// The embedded server comes up beside the window; the client waits for it only before its first frame.
using var serverStart = options.ServerHost == null && ThisMachine.Is(settings.ServerHost) ? new EmbeddedServerStart(settings, dataDirectory, log) : null;
if (serverStart != null && EmbeddedServerStart.PortsChosenOnStart(settings) && serverStart.Wait() is { } localServer)
{
    // Port 0 asks the system for free ports: the client plays on the ones the server got.
    settings = settings with { ServerPort = localServer.Port };
    if (localServer.PlatformPort > 0)
        settings = settings with { Platform = settings.Platform with { ServiceAddress = $"http://127.0.0.1:{localServer.PlatformPort}/" } };
}
using var platform = new LocalStorePlatform(dataDirectory);

InputScript? script = null;
if (options.InputScriptPath != null)
{
    try
    {
        script = InputScript.Parse(File.ReadAllLines(options.InputScriptPath));
    }
    catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine(ex.Message);
        return 2;
    }
}

// The client's scenes are built on a worker thread while this one makes the window and its device.
var building = options.Headless ? Task.FromResult(GameClient.Create(log, settings, platform: platform)) : Task.Run(() => GameClient.Create(log, settings, platform: platform));
// SIGTERM and Ctrl-C end the app as its own quit does, so that the embedded server stops with a final save.
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
if (options.Headless)
{
    serverStart?.Wait();
    var headless = building.Result;
    int code = HeadlessRunner.Run(headless, options.ExitAfterSeconds, script: script);
    headless.Shutdown();
    return code;
}

FrameStatsLog? stats = null;
if (options.StatsPath != null)
{
    (stats, var statsError) = FrameStatsLog.Open(options.StatsPath);
    if (stats == null)
    {
        Console.Error.WriteLine(statsError);
        return 2;
    }
}
using (var window = new HoldoutWindow(building, options, script, settings.MaxFrameRate, stats, beforeFirstFrame: () => serverStart?.Wait()))
{
    window.Run();
    building.GetAwaiter().GetResult().Shutdown();
    if (stats != null)
    {
        stats.Dispose();
        log.Debug(stats.Summary());
    }
    if (window.ScreenshotError != null)
    {
        Console.Error.WriteLine(window.ScreenshotError);
        return 1;
    }
}
return 0;

void QuitOnSignal(PosixSignalContext signal)
{
    signal.Cancel = true;
    log.Debug($"收到信号 {signal.Signal}，正在退出");
    // A signal while the client is still being built quits it as soon as it is.
    building.ContinueWith(t => t.Result.Quit(), TaskScheduler.Default);
}
