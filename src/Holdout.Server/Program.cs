using System.Globalization;
using Holdout.Server;

var settings = ServerSettings.Load(Path.Combine(AppContext.BaseDirectory, "serversettings.json"));
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536:
            settings = settings with { Port = port };
            i++;
            break;
        case "--minute" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int minute):
            settings = settings with { StartMinute = minute };
            i++;
            break;
        case "--weather" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int weather) && weather is >= 0 and <= 2:
            settings = settings with { StartWeather = weather };
            i++;
            break;
        case "--safecode" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int code):
            settings = settings with { SafeCode = code };
            i++;
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
            Console.Error.WriteLine("usage: Holdout.Server [--port PORT] [--safecode N] [--minute M] [--weather 0|1|2]");
            return 2;
    }
}

await using var server = new GameServer(settings, line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}"));
try
{
    server.Start();
}
catch (System.Net.Sockets.SocketException ex)
{
    Console.Error.WriteLine($"cannot listen on port {settings.Port}: {ex.Message}");
    return 1;
}
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
return 0;
