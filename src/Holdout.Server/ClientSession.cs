using System.Net.Sockets;
using Holdout.Protocol;

namespace Holdout.Server;

/// <summary>
/// One connected client: reads its scrambled frames, hands each to the server, and sends frames back.
/// A client whose bytes cannot be frames (a negative or impossible length) is dropped.
/// </summary>
public sealed class ClientSession : IDisposable
{
    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly GameServer server;
    private readonly byte key;
    private readonly Lock sendGate = new();
    private readonly byte[] received = new byte[FrameCodec.BufferSize * 2];
    private int count;
    private int closed;

    internal ClientSession(TcpClient client, GameServer server, byte key, int id)
    {
        this.client = client;
        this.server = server;
        this.key = key;
        Id = id;
        client.NoDelay = true;
        stream = client.GetStream();
        Remote = client.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    /// <summary>A number for this connection, unique while the server runs.</summary>
    public int Id { get; }

    public string Remote { get; }

    /// <summary>The player this connection logged in as; null before a successful login.</summary>
    internal World.OnlinePlayer? Player { get; set; }

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    internal async Task RunAsync(CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                int n = await stream.ReadAsync(received.AsMemory(count), cancel).ConfigureAwait(false);
                if (n <= 0) break;
                count += n;
                if (!CutFrames()) break;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Handles every complete frame received so far; false when the client spoke no sense.</summary>
    private bool CutFrames()
    {
        int at = 0;
        while (true)
        {
            var status = FrameCodec.TryCutClientFrame(received.AsSpan(at, count - at), key, out int head, out byte[] payload, out int used);
            if (status == FrameCodec.ClientFrameStatus.Malformed)
            {
                server.Log($"客户端 {Remote} 发送了无法解析的数据，已断开");
                return false;
            }
            if (status == FrameCodec.ClientFrameStatus.NeedMore) break;
            at += used;
            server.Handle(this, head, payload);
        }
        if (at > 0)
        {
            Buffer.BlockCopy(received, at, received, 0, count - at);
            count -= at;
        }
        return true;
    }

    /// <summary>Sends one message; a client that has gone is skipped.</summary>
    public void Send(int head, ReadOnlySpan<byte> payload)
    {
        if (IsClosed) return;
        byte[] frame = FrameCodec.ServerFrame(head, payload, key);
        try
        {
            lock (sendGate) stream.Write(frame);
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            Dispose();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        try { client.Close(); }
        catch (SocketException) { }
        server.Forget(this);
    }
}
