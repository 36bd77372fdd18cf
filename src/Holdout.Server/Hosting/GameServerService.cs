using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Holdout.Server.Hosting;

/// <summary>
/// The game server as a hosted service: its database opened while the host starts its services, so that
/// the store-platform service (<see cref="PlatformHostedService"/>) can serve on it before the world is made;
/// then the world made and the game port served. On the host's stop (SIGTERM, Ctrl-C, or the app closing)
/// disposed, which saves every player still online before the database closes.
/// </summary>
public sealed class GameServerService : IHostedLifecycleService, IAsyncDisposable, IDisposable
{
    public GameServerService(ServerSettings settings, ILogger<GameServer> logger)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(logger);
        Server = new GameServer(settings with { PlatformPort = -1 }, line => logger.LogInformation("{Line}", line));
    }

    public GameServer Server { get; }

    public Task StartingAsync(CancellationToken cancellationToken)
    {
        Server.OpenDatabase();
        return Task.CompletedTask;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        Server.Start();
        return Task.CompletedTask;
    }

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StopAsync(CancellationToken cancellationToken) => await Server.DisposeAsync().ConfigureAwait(false);

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    public void Dispose() => Server.Dispose();
}
