using System.Globalization;
using Holdout.LoadDriver;

// Simulated players over loopback: each signs in at the platform service, logs in, enters and walks,
// reporting every 0.05 s, and shoots zombies, builds and chats; every relay it hears is timed against the
// moment its sender sent it. The server it starts runs in a child process (--serve DATABASE), which reports
// its tick times and CPU time.
//   dotnet run -c Release --project bench/Holdout.LoadDriver -- --walkers 200 --layout spread
//   dotnet run -c Release --project bench/Holdout.LoadDriver -- --walkers 100 --layout spot
// With no --server the driver starts a server in this process on free ports with a throw-away database.
var options = new LoadOptions();
string? serve = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--serve": serve = Next(); break;
        case "--walkers": options = options with { Walkers = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
        case "--layout": options = options with { Layout = Next() }; break;
        case "--seconds": options = options with { Seconds = double.Parse(Next(), CultureInfo.InvariantCulture) }; break;
        case "--walk-only": options = options with { Play = false }; break;
        case "--server": options = options with { Server = Next() }; break;
        case "--platform": options = options with { Platform = Next() }; break;
        case "--client-id": options = options with { ClientId = Next() }; break;
        case "--client-token": options = options with { ClientToken = Next() }; break;
        case "--safecode": options = options with { SafeCode = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            Console.Error.WriteLine("usage: Holdout.LoadDriver [--walkers N] [--layout spread|town|spot] [--seconds S] [--walk-only] [--server HOST:PORT --platform URL --client-id ID --client-token TOKEN] [--safecode N]");
            return 2;
    }
}
if (serve != null) return await ServedServer.RunAsync(options, serve);
var report = await LoadRun.RunAsync(options);
Console.WriteLine(report);
return 0;
