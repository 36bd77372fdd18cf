using System.Net.Sockets;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Net;
using Holdout.Server;
using Holdout.Server.Hosting;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Holdout.Desktop;

/// <summary>
/// The local game server the desktop app plays on when no server is named: the same hosted services as the
/// standalone server, in this process. When the port is already served on this machine (another client's
/// embedded server), the app simply connects there. Disposing it stops the server, which saves every player.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly IHost host;

    private EmbeddedServer(IHost host)
    {
        this.host = host;
        Server = host.Services.GetRequiredService<GameServerService>().Server;
        PlatformPort = host.Services.GetRequiredService<PlatformHostedService>().Service?.Port ?? 0;
    }

    public GameServer Server { get; }

    /// <summary>The game port served (the system's choice when 0 was asked for).</summary>
    public int Port => Server.Port;

    /// <summary>The store-platform port served, or 0 when the platform named is not a local one.</summary>
    public int PlatformPort { get; }

    /// <param name="platformServing">Called once the store platform serves (or is off), while the game server may still be starting.</param>
    public static EmbeddedServer? Start(ClientSettings client, string dataDirectory, Log log, Action? platformServing = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(log);
        var settings = ServerSettings.Load(Path.Combine(AppContext.BaseDirectory, "serversettings.json")) with
        {
            BindAddress = "127.0.0.1",
            Port = client.ServerPort,
            SafeCode = client.SafeCode,
            PlatformPort = Uri.TryCreate(client.Platform.ServiceAddress, UriKind.Absolute, out var platform) && platform.IsLoopback ? platform.Port : -1,
            ClientId = client.Platform.ClientId,
            ClientToken = client.Platform.ClientToken,
            DataDirectory = dataDirectory,
            DatabasePath = "holdout-server.db",
        };
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddProvider(new ServerLogForwarder(log));
        builder.Logging.AddFilter("Microsoft", Microsoft.Extensions.Logging.LogLevel.Warning);
        // The host reports a start that fails by throwing, which is handled below: a port already served is
        // no error (the app joins the server there), and any other failure is said once by the caller.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", Microsoft.Extensions.Logging.LogLevel.None);
        // The app decides when the server stops (its own quit, or the signals it handles), not the host.
        builder.Services.AddSingleton<IHostLifetime, AppLifetime>();
        builder.Services.AddHoldoutServer(settings);
        var host = builder.Build();
        if (platformServing != null)
        {
            host.Services.GetRequiredService<PlatformHostedService>().Serving.ContinueWith(
                _ => platformServing(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        try
        {
            host.StartAsync().GetAwaiter().GetResult();
            return new EmbeddedServer(host);
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            log.Info($"本机端口 {settings.Port} 已有服务器，加入它");
        }
        catch (IOException ex) when (ex.InnerException is AddressInUseException)
        {
            log.Info($"本机端口 {settings.PlatformPort} 已有平台服务，加入已在运行的服务器");
        }
        catch
        {
            // The platform comes up first: a game server that fails after it must not leave it serving alone.
            try
            {
                Stop(host);
            }
            catch (Exception stopping)
            {
                log.Error($"本地服务器停止失败: {stopping.Message}");
            }
            throw;
        }
        Stop(host);
        return null;
    }

    private static void Stop(IHost host)
    {
        host.StopAsync().GetAwaiter().GetResult();
        host.Dispose();
    }

    public void Dispose() => Stop(host);

    private sealed class AppLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
