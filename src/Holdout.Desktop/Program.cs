using Holdout.Desktop;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Platform;

var (options, error) = DesktopOptions.Parse(args);
if (options == null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return string.IsNullOrEmpty(error) ? 0 : 2;
}

var settings = options.Apply(ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
if (options.ServerHost == null) settings = settings with { ServerHost = "127.0.0.1" };

var log = new Log();
using var logFile = new LogFile(options.Verbose || settings.DebugLog);
logFile.Attach(log);
log.Debug($"启动 Holdout{(options.Headless ? " (无窗口)" : "")}");
string dataDirectory = LogFile.DefaultDirectory;
using var localServer = options.ServerHost == null ? EmbeddedServer.Start(settings, dataDirectory, log) : null;
using var platform = new LocalStorePlatform(dataDirectory);
StorePlatform.Sdk = platform;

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

var host = GameClient.Create(log, settings);
if (options.Headless)
{
    int code = HeadlessRunner.Run(host, options.ExitAfterSeconds, script: script);
    host.Shutdown();
    return code;
}

using var window = new HoldoutWindow(host, options, script);
window.Run();
host.Shutdown();
if (window.ScreenshotError != null)
{
    Console.Error.WriteLine(window.ScreenshotError);
    return 1;
}
return 0;
