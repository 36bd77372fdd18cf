/*
 * Tests a running GameServer over real sockets, from the outside. xUnit builds a new instance of
 * the class for each test, so the constructor starts a separate server each time and DisposeAsync
 * shuts it down afterwards. Tests connect RawClient instances to server.Port with the same
 * SafeCode as the server, send messages or raw bytes, and check the replies or the closing of the
 * connection.
 */
using System.Net.Sockets;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Server.Tests;

public sealed class GameServerTests : IAsyncDisposable
{
    private const int SafeCode = 0x77;
    private readonly GameServer server;

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests read server.Port after Start instead of
    /// assuming a number. The connection limit of 32 leaves room for the 20 clients that one test
    /// opens together.
    /// </summary>
    public GameServerTests()
    {
        // Every test client comes from the one local address.
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = -1, DatabasePath = ":memory:", SafeCode = SafeCode, GameVersion = 9, Announcement = "欢迎幸存者",
            MaxConnectionsPerAddress = 32,
        });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_heartbeat_is_echoed_with_the_marker_minus_one()
    {
        using var c = new RawClient(server.Port, SafeCode);
        // The second value goes out as 1 and must return as -1, so a server that merely copied the
        // payload back would fail.
        c.Send(ClientHead.Heartbeat, new Heartbeat(1_780_000_000_123, 1).ToPayload());
        var (head, payload) = c.Receive();
        Assert.Equal(ServerHead.ClockSync, head);
        Assert.True(ClockSync.TryRead(payload, out var sync));
        Assert.Equal(1_780_000_000_123, sync.EchoedMilliseconds);
        Assert.Equal(-1, sync.Marker);
    }

    [Fact]
    public void Version_and_announcement_queries_are_answered_from_the_settings()
    {
        using var c = new RawClient(server.Port, SafeCode);
        // Both queries go out before either reply is read, so the replies must also come in the
        // order asked.
        c.Send(ClientHead.VersionQuery, []);
        c.Send(ClientHead.AnnouncementQuery, []);
        var v = c.Receive();
        Assert.Equal(ServerHead.GameVersion, v.Head);
        Assert.True(GameVersion.TryRead(v.Payload, out var version));
        Assert.Equal(9, version.Version);
        var a = c.Receive();
        Assert.Equal(ServerHead.Announcement, a.Head);
        Assert.True(Announcement.TryRead(a.Payload, out var text));
        Assert.Equal("欢迎幸存者", text.Text);
    }

    [Fact]
    public void A_frame_split_across_writes_is_answered_once_it_is_whole()
    {
        using var c = new RawClient(server.Port, SafeCode);
        var frame = FrameCodec.ClientFrame(ClientHead.VersionQuery, [], SafeCode);
        c.SendRaw(frame[..3]);
        // The pause makes it likely that the server reads the first three bytes on their own;
        // written back to back, TCP could deliver both pieces together.
        Thread.Sleep(50);
        c.SendRaw(frame[3..]);
        Assert.Equal(ServerHead.GameVersion, c.Receive().Head);
    }

    [Fact]
    public void A_client_speaking_nonsense_is_dropped_while_the_others_are_served()
    {
        using var good = new RawClient(server.Port, SafeCode);
        using var bad = new RawClient(server.Port, SafeCode);
        var nonsense = new byte[] { 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF };
        // Scrambled with the server's own code, so the drop is caused by the content and not by a
        // mismatched code.
        FrameCodec.Scramble(nonsense, SafeCode);
        bad.SendRaw(nonsense);
        Assert.True(bad.IsClosedByServer());

        good.Send(ClientHead.VersionQuery, []);
        Assert.Equal(ServerHead.GameVersion, good.Receive().Head);
    }

    [Fact]
    public void Many_clients_are_served_at_once()
    {
        // ToList opens the connections once; a lazy sequence would open new ones on every
        // enumeration, and the finally block would dispose the wrong clients.
        var clients = Enumerable.Range(0, 20).Select(_ => new RawClient(server.Port, SafeCode)).ToList();
        try
        {
            Parallel.ForEach(clients, c =>
            {
                for (int i = 0; i < 5; i++)
                {
                    c.Send(ClientHead.Heartbeat, new Heartbeat(i, 1).ToPayload());
                    var (head, payload) = c.Receive();
                    Assert.Equal(ServerHead.ClockSync, head);
                    Assert.Equal(i, BitConverter.ToInt64(payload));
                }
            });
            // Counted while all 20 clients are still connected, before the finally block disposes
            // them.
            Assert.Equal(20, server.ClientCount);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void A_port_already_served_cannot_be_taken_twice()
    {
        using var second = new GameServer(new ServerSettings { Port = server.Port, PlatformPort = -1, DatabasePath = ":memory:" });
        // The bind failure has to surface from Start itself, on the calling thread.
        var ex = Assert.Throws<SocketException>(second.Start);
        Assert.Equal(SocketError.AddressAlreadyInUse, ex.SocketErrorCode);
    }
}
