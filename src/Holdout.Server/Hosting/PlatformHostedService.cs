using Holdout.Server.Platform;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Holdout.Server.Hosting;

/// <summary>
/// The store-platform service as a hosted service on the game server's database. Registered after the game
/// server, it starts once the database is open and before the world is made (a client signs in before it
/// plays), and it stops before the game server, so the database is open for as long as it serves.
/// A negative platform port in the settings leaves it off.
/// </summary>
public sealed class PlatformHostedService(ServerSettings settings, GameServerService game, ILoggerFactory loggerFactory) : IHostedLifecycleService, IAsyncDisposable, IDisposable
{
    private readonly ILogger logger = loggerFactory.CreateLogger<PlatformService>();
    private readonly TaskCompletionSource serving = new();

    /// <summary>The running service, or null before start, after stop and when it is off.</summary>
    public PlatformService? Service { get; private set; }

    /// <summary>
    /// Done once the service serves (or is found to be off), while the game server may still be starting;
    /// failed when it could not start. Continuations put on it run at once, before the game server starts.
    /// </summary>
    public Task Serving => serving.Task;

    public async Task StartingAsync(CancellationToken cancellationToken)
    {
        try
        {
            if (settings.PlatformPort >= 0)
            {
                var service = new PlatformService(settings, game.Server.Database, line => logger.LogInformation("{Line}", line), loggerFactory);
                await service.StartAsync(cancellationToken).ConfigureAwait(false);
                Service = service;
            }
            serving.TrySetResult();
        }
        catch (Exception ex)
        {
            serving.TrySetException(ex);
            throw;
        }
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (Service is { } running) await running.StopAsync(cancellationToken).ConfigureAwait(false);
        Service = null;
    }

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        if (Service is { } running) await running.DisposeAsync().ConfigureAwait(false);
        Service = null;
    }

    public void Dispose()
    {
        Service?.Dispose();
        Service = null;
    }
}
