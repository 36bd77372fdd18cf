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
    public static GameServer? Start(ClientSettings client, Log log)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(log);
        var settings = ServerSettings.Load(Path.Combine(AppContext.BaseDirectory, "serversettings.json")) with
        {
            BindAddress = "127.0.0.1",
            Port = client.ServerPort,
            SafeCode = client.SafeCode,
        };
        var server = new GameServer(settings, line => log.Debug("[服务器] " + line));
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
    }
}
