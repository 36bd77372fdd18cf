using System.Runtime.InteropServices;
using Holdout.Desktop;
using Holdout.Game.Recording;

var (options, error) = DesktopOptions.Parse(args);
if (options == null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
    (string.IsNullOrEmpty(error) ? Console.Out : Console.Error).WriteLine(DesktopOptions.Usage);
    return string.IsNullOrEmpty(error) ? 0 : 2;
}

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

RecordingReader? replay = null;
if (options.ReplayPath != null)
{
    replay = RecordingReader.OpenFile(options.ReplayPath, out var replayError);
    if (replay == null)
    {
        Console.Error.WriteLine(replayError);
        return 2;
    }
}

Stream? recordTo = null;
if (options.RecordPath != null)
{
    try
    {
        recordTo = RecordingWriter.OpenFile(options.RecordPath);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"cannot write the recording '{options.RecordPath}': {ex.Message}");
        return 2;
    }
}

if (options.Headless)
{
    using var startUp = new ClientStartUp(options, buildOnWorker: false, recordTo, replay);
    using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
    using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
    startUp.Server?.Wait();
    var headless = startUp.Client.Result;
    int code = HeadlessRunner.Run(headless, options.ExitAfterSeconds, script: script, actions: startUp.PlayerSettings.Actions);
    headless.Shutdown();
    return code;

    void QuitOnSignal(PosixSignalContext signal)
    {
        signal.Cancel = true;
        startUp.Log.Debug($"收到信号 {signal.Signal}，正在退出");
        startUp.Client.Result.Quit();
    }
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

// The settings, the log, the embedded server and the client's scenes are made, and the client's first
// frame run, on a worker thread while this one makes the window and its device.
// The player's settings come first: the window is made to their size.
var playerSettings = ClientStartUp.LoadPlayerSettings(options);
var starting = Task.Run(() => new ClientStartUp(options, buildOnWorker: true, recordTo, replay, playerSettings));
var client = starting.ContinueWith(t => t.Result.Client, TaskScheduler.Default).Unwrap();
// SIGTERM and Ctrl-C end the app as its own quit does, so that the embedded server stops with a final save.
using var onWindowTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitWindowOnSignal);
using var onWindowInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitWindowOnSignal);
try
{
    using var window = new HoldoutWindow(client, options, script, playerSettings, stats);
    window.Run();
    client.GetAwaiter().GetResult().Shutdown();
    if (stats != null)
    {
        stats.Dispose();
        starting.Result.Log.Debug(stats.Summary());
    }
    if (window.ScreenshotError != null)
    {
        Console.Error.WriteLine(window.ScreenshotError);
        return 1;
    }
}
finally
{
    if (starting.IsCompletedSuccessfully) starting.Result.Dispose();
}
return 0;

void QuitWindowOnSignal(PosixSignalContext signal)
{
    signal.Cancel = true;
    // A signal while the client is still being built quits it as soon as it is.
    client.ContinueWith(t =>
    {
        starting.Result.Log.Debug($"收到信号 {signal.Signal}，正在退出");
        t.Result.Quit();
    }, TaskScheduler.Default);
}
