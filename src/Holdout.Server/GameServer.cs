using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Server;

/// <summary>
/// The local game server: listens on TCP, serves many clients at once, frames and scrambles in both
/// directions and answers each request. A client that misbehaves is dropped without disturbing the others.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private readonly ServerSettings settings;
    private readonly Action<string> log;
    private readonly ConcurrentDictionary<int, ClientSession> sessions = new();
    private readonly CancellationTokenSource stopping = new();
    private TcpListener? listener;
    private Task? acceptLoop;
    private int nextSessionId;

    public GameServer(ServerSettings settings, Action<string>? log = null)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.log = log ?? (_ => { });
    }

    /// <summary>The port it listens on (the one asked for, or the one the system chose for port 0).</summary>
    public int Port { get; private set; }

    public int ClientCount => sessions.Count;

    /// <summary>Starts listening; throws <see cref="SocketException"/> when the port is taken.</summary>
    public void Start()
    {
        listener = new TcpListener(IPAddress.Parse(settings.BindAddress), settings.Port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptAsync(stopping.Token);
        Log($"游戏服务器已启动: {settings.BindAddress}:{Port}");
    }

    private async Task AcceptAsync(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener!.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                break;
            }
            var session = new ClientSession(client, this, FrameCodec.ScrambleByte(settings.SafeCode), Interlocked.Increment(ref nextSessionId));
            sessions[session.Id] = session;
            Log($"客户端已连接: {session.Remote}");
            _ = session.RunAsync(cancel);
        }
    }

    internal void Log(string line) => log(line);

    internal void Forget(ClientSession session)
    {
        if (sessions.TryRemove(session.Id, out _)) Log($"客户端已断开: {session.Remote}");
    }

    /// <summary>Answers one request of a client.</summary>
    internal void Handle(ClientSession session, int head, byte[] payload)
    {
        switch (head)
        {
            case ClientHead.Heartbeat:
                if (Heartbeat.TryRead(payload, out var beat))
                    session.Send(ServerHead.ClockSync, new ClockSync(beat.ClientMilliseconds, -1).ToPayload());
                break;
            case ClientHead.VersionQuery:
                session.Send(ServerHead.GameVersion, new GameVersion(settings.GameVersion).ToPayload());
                break;
            case ClientHead.AnnouncementQuery:
                session.Send(ServerHead.Announcement, new Announcement(settings.Announcement).ToPayload());
                break;
        }
    }

    /// <summary>Stops listening and closes every client.</summary>
    public void Dispose()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        listener?.Stop();
        foreach (var s in sessions.Values) s.Dispose();
        if (listener != null) Log("游戏服务器已停止");
    }

    /// <summary>Stops, and waits for the accept loop to end.</summary>
    public async ValueTask DisposeAsync()
    {
        Dispose();
        if (acceptLoop != null)
        {
            try { await acceptLoop.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
    }
}
