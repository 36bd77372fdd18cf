using System.Net;
using System.Net.Sockets;
using Holdout.Engine.Core;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Tests.Accounts;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.World;

/// <summary>
/// The play scene with a local player record, on a connection made by hand to a peer on loopback. The
/// scene stands in for the socket's writes: what the client queues stays in its send buffer, where each
/// frame is decoded straight after it is queued, and heartbeats are answered as the server would answer them.
/// </summary>
internal sealed class PlayScene : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly TcpClient peer;
    private readonly byte key = FrameCodec.ScrambleByte(ClientSettings.DefaultSafeCode);
    private readonly List<(int Head, byte[] Payload)> sent = [];
    private readonly OnlineSystem connected;

    public PlayScene(float x = 10.7f, float z = 3.2f, int localId = 3, TimeProvider? clock = null, Holdout.Game.Platform.AdsSettings? ads = null, bool showControlsCard = false)
    {
        listener.Start();
        Client = new LoginScreen(new FakePlatform(), serverPort: ((IPEndPoint)listener.LocalEndpoint).Port, clock: clock, ads: ads);
        peer = Connect();
        connected = Online;
        PlayerManager.myID = localId;
        Me = new Player { ID = localId, PosX = x, PosY = 1, PosZ = z };
        Roster.addPlayerInfo(Me);
        // A returning player's: the card of the controls was closed for good (its own tests show it).
        if (!showControlsCard && Settings is { } settings) settings.Update(settings.Current with { ControlsCardClosed = true });
        Client.Host.Scenes.LoadScene("GameScene");
        Frame();
        TakeSent();
    }

    /// <summary>
    /// Connects at once and marks the connection made, as the connect completion would; the write that
    /// is marked in flight never ends, so nothing leaves the send buffer.
    /// </summary>
    private TcpClient Connect()
    {
        Online.InitSocket();
        Online.tcp!.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var accepted = listener.AcceptTcpClient();
        var data = Online.ServerData!;
        lock (Online)
        {
            OnlineSystem.NetTime = Host.Clock.UnixSeconds;
            data.ConnectState = SOCKET_STATE.Connect;
            data.IsSendCompleted = false;
        }
        return accepted;
    }

    public void Dispose()
    {
        peer.Dispose();
        listener.Stop();
        listener.Dispose();
    }

    public LoginScreen Client { get; }

    /// <summary>The player's settings, on the persistent node.</summary>
    public Holdout.Game.Settings.PlayerSettings? Settings => Host.Find("网络系统基础")?.GetComponent<Holdout.Game.Settings.SettingsSystem>()?.Settings;

    /// <summary>Whether heartbeats are answered with clock syncs, as a live server answers them (off: a silent server).</summary>
    public bool EchoHeartbeats { get; set; } = true;

    /// <summary>Every heartbeat the client sent, in order, with what the scene has taken or not.</summary>
    public List<Heartbeat> Heartbeats { get; } = [];

    public Player Me { get; }

    public EngineHost Host => Client.Host;

    public OnlineSystem Online => Client.Online;

    public PlayerManager Roster => Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;

    public WorldGenerator World => Host.Find("SceneBlock")!.GetComponent<WorldGenerator>()!;

    public Node Blocks => Host.Find("SceneBlock")!;

    public void Frame(int n = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Tick(dt);
            Drain();
        }
    }

    /// <summary>What the client sent since the last call, less the connection's own heartbeat and queries.</summary>
    public List<(int Head, byte[] Payload)> TakeSent()
    {
        Drain();
        var frames = sent.Where(f => f.Head is not (ClientHead.Heartbeat or ClientHead.VersionQuery or ClientHead.AnnouncementQuery)).ToList();
        sent.Clear();
        return frames;
    }

    /// <summary>Decodes every frame queued in the send buffer, empties it, and echoes each heartbeat.</summary>
    private void Drain()
    {
        // Once the scene leaves for "Start" the network node made by hand is gone, and a fresh one connects as usual.
        if (!connected.Exists()) return;
        var data = Online.ServerData!;
        int first = sent.Count;
        lock (Online)
        {
            var queued = data.Send_Buf.AsSpan(0, data.Send_Tail);
            while (FrameCodec.TryCutClientFrame(queued, key, out int head, out var payload, out int used) == FrameCodec.ClientFrameStatus.Frame)
            {
                sent.Add((head, payload));
                queued = queued[used..];
            }
            if (!queued.IsEmpty) throw new InvalidOperationException($"{queued.Length} bytes in the send buffer are no frame");
            data.Send_Tail = 0;
        }
        for (int i = first; i < sent.Count; i++)
            if (sent[i].Head == ClientHead.Heartbeat && Heartbeat.TryRead(sent[i].Payload, out var beat))
            {
                Heartbeats.Add(beat);
                if (!EchoHeartbeats) continue;
                var echo = new ClockSync(beat.ClientMilliseconds, -1).ToPayload();
                Online.ParseCommand(ServerHead.ClockSync, echo, echo.Length);
            }
    }

    public List<(int X, int Z)> TakeChunkRequests() =>
        TakeSent().Where(f => f.Head == ClientHead.ChunkRequest)
            .Select(f => ChunkRequest.TryRead(f.Payload, out var r) ? (r.X, r.Z) : (int.MinValue, int.MinValue)).ToList();

    /// <summary>Tile data of s x s tiles of one index.</summary>
    public static byte[] Tiles(int count, short index = 0)
    {
        var data = new byte[count * 2];
        for (int i = 0; i < count; i++) Wire.PutI16(data, i * 2, index);
        return data;
    }

    public void Deliver(int cx, int cz, byte[]? tiles = null)
    {
        int l = WorldGenerator.blockLength;
        var t = tiles ?? Tiles(l * l);
        var payload = new ChunkData(cx * l, cz * l, t).ToPayload();
        Online.ParseCommand(ServerHead.ChunkData, payload, payload.Length);
    }
}
