using Holdout.Engine.Core;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Tests.Accounts;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Tests.World;

/// <summary>
/// The play scene with a local player record, connected to a scripted server on loopback that records
/// what the client sends and answers heartbeats (and nothing else unless the test sends it).
/// </summary>
internal sealed class PlayScene : IDisposable
{
    private readonly Holdout.Game.Tests.Net.ScriptedServer server = new(FrameCodec.ScrambleByte(ClientSettings.DefaultSafeCode));

    public PlayScene(float x = 10.7f, float z = 3.2f, int localId = 3)
    {
        Client = new LoginScreen(new FakePlatform(), serverPort: server.Port);
        for (int i = 0; i < 300 && Online.ServerData?.ConnectState != SOCKET_STATE.Connect; i++)
        {
            Client.Frame();
            Thread.Sleep(1);
        }
        if (Online.ServerData?.ConnectState != SOCKET_STATE.Connect) throw new InvalidOperationException("the scripted server was not reached");
        PlayerManager.myID = localId;
        Me = new Player { ID = localId, PosX = x, PosY = 1, PosZ = z };
        Roster.addPlayerInfo(Me);
        Client.Host.Scenes.LoadScene("GameScene");
        Client.Frame();
        TakeSent();
    }

    public void Dispose() => server.Dispose();

    public LoginScreen Client { get; }

    public Player Me { get; }

    public EngineHost Host => Client.Host;

    public OnlineSystem Online => Client.Online;

    public PlayerManager Roster => Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;

    public WorldGenerator World => Host.Find("SceneBlock")!.GetComponent<WorldGenerator>()!;

    public Node Blocks => Host.Find("SceneBlock")!;

    public void Frame(int n = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Host.Tick(dt);
    }

    /// <summary>What the server received since the last call, after the client's queue has gone out.</summary>
    public List<(int Head, byte[] Payload)> TakeSent()
    {
        Online.ParseCommand();
        Thread.Sleep(40);
        Online.ParseCommand();
        Thread.Sleep(20);
        var frames = new List<(int, byte[])>();
        while (server.Received.TryDequeue(out var f))
            if (f.Head != ClientHead.Heartbeat && f.Head != ClientHead.VersionQuery && f.Head != ClientHead.AnnouncementQuery) frames.Add(f);
        return frames;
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
        var payload = new Holdout.Protocol.ServerMessages.ChunkData(cx * l, cz * l, t).ToPayload();
        Online.ParseCommand(ServerHead.ChunkData, payload, payload.Length);
    }
}
