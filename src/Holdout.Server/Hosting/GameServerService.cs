using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Holdout.Server.Hosting;

/// <summary>
/// The game server as a hosted service: started with the host, and on the host's stop (SIGTERM, Ctrl-C,
/// or the app closing) disposed, which saves every player still online before the database closes.
/// The store-platform service runs beside it as a hosted service of its own (<see cref="PlatformHostedService"/>).
/// </summary>
public sealed class GameServerService : IHostedService, IAsyncDisposable, IDisposable
{
    public GameServerService(ServerSettings settings, ILogger<GameServer> logger)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(logger);
        Server = new GameServer(settings with { PlatformPort = -1 }, line => logger.LogInformation("{Line}", line));
    }

    public GameServer Server { get; }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        Server.Start();
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken) => await Server.DisposeAsync().ConfigureAwait(false);

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    public void Dispose() => Server.Dispose();
}
