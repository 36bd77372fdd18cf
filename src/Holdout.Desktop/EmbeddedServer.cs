using System.Net.Sockets;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Net;
using Holdout.Server;

namespace Holdout.Desktop;

/// <summary>
/// The local game server the desktop app plays on when no server is named. When the port is already
/// served on this machine (another client's embedded server), the app simply connects there.
/// </summary>
public static class EmbeddedServer
{
    public static GameServer? Start(ClientSettings client, string dataDirectory, Log log)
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
            DatabasePath = Path.Combine(dataDirectory, "holdout-server.db"),
        };
        var server = new GameServer(settings, line => log.Debug($"[服务器] {line}"));
        try
        {
            server.Start();
            return server;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            log.Debug($"端口 {settings.Port} 已有服务器，直接连接");
            server.Dispose();
            return null;
        }
        catch (System.Net.HttpListenerException)
        {
            log.Debug($"端口 {settings.PlatformPort} 已有平台服务，直接连接");
            server.Dispose();
            return null;
        }
    }
}
