/*
 * Runs a headless client against a game server in the same process, over loopback, and checks what
 * the login scene reports as the connection comes up, drops and returns. The server has to start
 * first, since the client's settings need its port; RunUntil then drives the client until a
 * condition holds or its seconds run out.
 */
using Holdout.Game.Net;
using Holdout.Server;

namespace Holdout.EndToEnd.Tests;

public sealed class ConnectionTests
{

    /// <summary>
    /// Port 0 lets the system pick a free port, read back from server.Port; the safe code matches
    /// the one in ClientFor.
    /// </summary>
    private static ServerSettings ServerOn(int port) => new() { Port = port, PlatformPort = -1, DatabasePath = ":memory:", SafeCode = 0x3C, GameVersion = 8, Announcement = "末日公告：今夜有尸潮" };

    private static ClientSettings ClientFor(int port) => new() { ServerHost = "127.0.0.1", ServerPort = port, SafeCode = 0x3C };

    [Fact]
    public async Task The_login_scene_connects_hears_the_server_and_measures_the_delay()
    {
        await using var server = new GameServer(ServerOn(0));
        server.Start();
        var client = new HeadlessClient(ClientFor(server.Port));

        Assert.True(client.RunUntil(() => client.Status == "服务器已连接", 10), client.Status);
        Assert.True(client.RunUntil(() => client.Announcement == "末日公告：今夜有尸潮", 5), client.Announcement);
        Assert.Equal(8, OnlineSystem.CurServerGameVersion);
        // Taken as a baseline: the time must still rise after the connection is made.
        long netTime = OnlineSystem.NetTime;
        Assert.True(client.RunUntil(() => OnlineSystem.NetTime > netTime, 5));
        Assert.InRange(OnlineSystem.NetTimeDelay, 0, 2000);
        Assert.Null(client.Host.Find("正在连接服务器"));
    }

    [Fact]
    public async Task When_the_server_goes_away_the_status_says_so_and_the_client_returns_when_it_is_back()
    {
        var server = new GameServer(ServerOn(0));
        server.Start();
        // Kept because the client's settings stay fixed on this port, so the second server must
        // listen there too.
        int port = server.Port;
        var client = new HeadlessClient(ClientFor(port));
        Assert.True(client.RunUntil(() => client.Status == "服务器已连接", 10), client.Status);

        await server.DisposeAsync();
        Assert.True(client.RunUntil(() => client.Status == "服务器未连接", 5), client.Status);
        Assert.True(client.RunUntil(() => client.Host.Find("正在连接服务器") != null, 3));
        // The condition is never true, so this just runs the client for 1.5 seconds with no server
        // to reach.
        client.RunUntil(() => false, 1.5);
        Assert.Equal("服务器未连接", client.Status);

        await using var again = new GameServer(ServerOn(port));
        again.Start();
        Assert.True(client.RunUntil(() => client.Status == "服务器已连接", 10), client.Status);
        Assert.Equal(1, again.ClientCount);
    }
}
