using Holdout.Server.Platform;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Holdout.Server.Hosting;

/// <summary>
/// The store-platform service as a hosted service on the game server's database. Registered after the game
/// server, it starts after it and stops before it, so the database is open for as long as it serves.
/// A negative platform port in the settings leaves it off.
/// </summary>
public sealed class PlatformHostedService(ServerSettings settings, GameServerService game, ILoggerFactory loggerFactory) : IHostedService, IAsyncDisposable, IDisposable
{
    private readonly ILogger logger = loggerFactory.CreateLogger<PlatformService>();

    /// <summary>The running service, or null before start, after stop and when it is off.</summary>
    public PlatformService? Service { get; private set; }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (settings.PlatformPort < 0) return;
        var service = new PlatformService(settings, game.Server.Database, line => logger.LogInformation("{Line}", line), loggerFactory);
        await service.StartAsync(cancellationToken).ConfigureAwait(false);
        Service = service;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (Service is { } running) await running.StopAsync(cancellationToken).ConfigureAwait(false);
        Service = null;
    }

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
