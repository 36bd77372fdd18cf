/*
 * Runs the game server as a console process and reports the outcome as an exit code. Arguments are
 * screened first, then settings are read, and the host is built from them, started and awaited
 * until shutdown. Help and a normal stop return 0, bad options or settings 2, and a start failure
 * caught here 1.
 */
using Holdout.Server.Hosting;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

// Tested before unknown options, so help wins when both are present.
if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine(ServerConfiguration.Usage);
    return 0;
}
if (ServerConfiguration.UnknownArgument(args) is { } unknown)
{
    Console.Error.WriteLine($"unknown or incomplete option '{unknown}'");
    Console.Error.WriteLine(ServerConfiguration.Usage);
    return 2;
}

// The empty builder brings no default configuration or logging, so both are added below.
var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.AddServerSources(args, Path.Combine(AppContext.BaseDirectory, "serversettings.json"));
var (settings, error) = ServerConfiguration.Read(builder.Configuration);
if (settings == null)
{
    Console.Error.WriteLine(error);
    return 2;
}

builder.Logging.AddSimpleConsole(console =>
{
    console.SingleLine = true;
    console.TimestampFormat = "HH:mm:ss ";
});
builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
builder.Services.Configure<ConsoleLifetimeOptions>(lifetime => lifetime.SuppressStatusMessages = true);
builder.Services.AddHoldoutServer(settings);

using var host = builder.Build();
// Logged before the start, so the database location shows even when starting fails.
host.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Holdout.Server").LogInformation("数据库: {Path}", settings.DatabaseDescription);
try
{
    // Kestrel wraps a taken port's AddressInUseException in an IOException, hence the
    // InnerException test below.
    await host.StartAsync().ConfigureAwait(false);
}
catch (Exception ex) when (ex is System.Net.Sockets.SocketException or InvalidDataException or System.Data.Common.DbException || ex.InnerException is AddressInUseException)
{
    Console.Error.WriteLine($"cannot start: {ex.Message}");
    // Services started before the failing one still need stopping.
    await host.StopAsync().ConfigureAwait(false);
    return 1;
}
// Run on its own, the server says how it is doing once a minute (the embedded one keeps quiet).
host.Services.GetRequiredService<GameServerService>().Server.StartMinuteSummary();
// SIGTERM and Ctrl-C stop the host: the platform service first, then the game server, which saves everyone.
await host.WaitForShutdownAsync().ConfigureAwait(false);
return 0;
