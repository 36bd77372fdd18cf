using Microsoft.Extensions.DependencyInjection;

namespace Holdout.Server.Hosting;

/// <summary>Registers the game server and its store-platform service with a host.</summary>
public static class ServerHosting
{
    public static IServiceCollection AddHoldoutServer(this IServiceCollection services, ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(settings);
        services.AddSingleton(settings);
        services.AddSingleton<GameServerService>();
        services.AddSingleton<PlatformHostedService>();
        // Hosted services go through each step of their start in this order, and stop in the reverse one: the
        // game server's database opens, the platform serves on it, then the world is made and the game port served.
        services.AddHostedService(sp => sp.GetRequiredService<GameServerService>());
        services.AddHostedService(sp => sp.GetRequiredService<PlatformHostedService>());
        return services;
    }
}
