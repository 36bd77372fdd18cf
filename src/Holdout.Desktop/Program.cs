using Holdout.Desktop;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Net;

var (options, error) = DesktopOptions.Parse(args);
if (options == null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return string.IsNullOrEmpty(error) ? 0 : 2;
}

var log = new Log();
using var logFile = new LogFile(options.Verbose);
logFile.Attach(log);
log.Debug($"启动 Holdout{(options.Headless ? " (无窗口)" : "")}");

var settings = options.Apply(ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
if (options.ServerHost == null) settings = settings with { ServerHost = "127.0.0.1" };
using var localServer = options.ServerHost == null ? EmbeddedServer.Start(settings, log) : null;

var host = GameClient.Create(log, settings);
if (options.Headless) return HeadlessRunner.Run(host, options.ExitAfterSeconds);

using var window = new HoldoutWindow(host, options);
window.Run();
if (window.ScreenshotError != null)
{
    Console.Error.WriteLine(window.ScreenshotError);
    return 1;
}
return 0;
