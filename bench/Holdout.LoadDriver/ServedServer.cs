using System.Globalization;
using Holdout.Server;
using Holdout.Server.Metrics;

namespace Holdout.LoadDriver;

/// <summary>
/// The server side of a run, in a process of its own so that its CPU time is its own: it starts a game
/// server, prints "ready GAMEPORT PLATFORMPORT", and then answers lines on its input: "mark" starts the
/// measured window, "report" prints the window's tick times (the minute summary's line), and the end of
/// the input stops it.
/// </summary>
internal static class ServedServer
{
    public static async Task<int> RunAsync(LoadOptions options, string database)
    {
        var server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, DatabasePath = database, SafeCode = options.SafeCode,
            ClientId = options.ClientId, ClientToken = options.ClientToken, BlockLength = LoadRun.BlockLength, BlockNum = LoadRun.BlockNum,
            // Every player comes from the driver's one address, and all of them sign in and log in at once.
            MaxConnections = int.MaxValue, MaxConnectionsPerAddress = int.MaxValue, LoginBurst = int.MaxValue, LoginsPerMinute = 1e9,
            PlatformMaxConnections = 4096, PlatformRequestsPerSecond = 1_000_000, PlatformAccountsPerAddressPerHour = 0,
        }, log: _ => { });
        server.Start();
        // The summary's ring holds a minute of ticks, longer than any window measured here.
        var summary = new MinuteSummary(server.Metrics, 20);
        await server.InvokeOnLoop(() => server.Metrics.Summary = summary).ConfigureAwait(false);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ready {server.Port} {server.PlatformPort}"));
        while (await Console.In.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            string taken = "";
            await server.InvokeOnLoop(() => taken = summary.Take()).ConfigureAwait(false);
            if (line == "report") Console.WriteLine(taken);
        }
        await server.DisposeAsync().ConfigureAwait(false);
        return 0;
    }
}
