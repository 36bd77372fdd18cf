/*
 * Plays the server side of the protocol on a loopback port for the network tests. The constructor
 * starts listening and leaves AcceptAsync running, which starts one ReadAsync per client; that
 * loop cuts frames, queues them in Received and answers heartbeats if asked to. Tests act from
 * their own thread through Send, SendRaw and DropClients while these loops run, so the client list
 * is locked and the queue is a concurrent one. Dispose ends the loops and closes the connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Net;

/// <summary>A game server peer on loopback whose answers each test decides: it records every client frame.</summary>
internal sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly byte key;
    private readonly List<TcpClient> clients = [];
    private readonly CancellationTokenSource stop = new();

    public ScriptedServer(byte key, bool answerHeartbeats = true, int? heartbeatMarker = -1)
    {
        this.key = key;
        AnswerHeartbeats = answerHeartbeats;
        HeartbeatMarker = heartbeatMarker ?? -1;
        listener.Start();
        // The chosen port is known only after Start, so it has to be read here and not earlier.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    public bool AnswerHeartbeats { get; set; }

    /// <summary>
    /// Sent back at the end of each heartbeat echo. The client takes an echo as a clock sync only
    /// when this is -1.
    /// </summary>
    public int HeartbeatMarker { get; set; }

    public ConcurrentQueue<(int Head, byte[] Payload)> Received { get; } = new();

    /// <summary>
    /// Counts accepted connections and does not go down when clients are dropped, so a reconnect
    /// shows as a higher number. It is a field because Interlocked needs a reference to it.
    /// </summary>
    public int Connections;

    public List<int> Heads => Received.Select(r => r.Head).ToList();

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling or stopping the listener ends a pending accept with one of these
            // exceptions, which is the normal way out.
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            lock (clients) clients.Add(c);
            Interlocked.Increment(ref Connections);
            _ = ReadAsync(c);
        }
    }

    private async Task ReadAsync(TcpClient c)
    {
        var buf = new byte[65536];
        int count = 0;
        try
        {
            var s = c.GetStream();
            while (true)
            {
                int n = await s.ReadAsync(buf.AsMemory(count), stop.Token);
                if (n <= 0) return;
                // count is the number of bytes held and at is where the next uncut frame begins.
                // One read may bring several frames or only part of one.
                count += n;
                int at = 0;
                while (FrameCodec.TryCutClientFrame(buf.AsSpan(at, count - at), key, out int head, out var payload, out int used) == FrameCodec.ClientFrameStatus.Frame)
                {
                    at += used;
                    Received.Enqueue((head, payload));
                    if (head == ClientHead.Heartbeat && AnswerHeartbeats)
                    {
                        // The first eight bytes of a heartbeat are the client's send time. They go
                        // back unchanged, so the client can work out the delay from its own clock.
                        var echo = new Bytes().I64(BitConverter.ToInt64(payload, 0)).I32(HeartbeatMarker).ToArray();
                        SendTo(c, ServerHead.ClockSync, echo);
                    }
                }
                // Moves the unfinished rest to the front, so the next read continues it and the
                // buffer does not fill up with frames already handled.
                Buffer.BlockCopy(buf, at, buf, 0, count - at);
                count -= at;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>Sends raw bytes to every client.</summary>
    public void SendRaw(byte[] bytes)
    {
        lock (clients)
            foreach (var c in clients)
            {
                // A client that has gone away is passed over, so the others still get the bytes.
                try { c.GetStream().Write(bytes); }
                catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException) { }
            }
    }

    public void Send(int head, byte[] payload) => SendRaw(FrameCodec.ServerFrame(head, payload, key));

    private void SendTo(TcpClient c, int head, byte[] payload)
    {
        try { c.GetStream().Write(FrameCodec.ServerFrame(head, payload, key)); }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException) { }
    }

    /// <summary>Closes every client connection (the listener stays).</summary>
    public void DropClients()
    {
        lock (clients)
        {
            foreach (var c in clients) c.Close();
            clients.Clear();
        }
    }

    public void Dispose()
    {
        // Cancelling comes first so that the loops see a stop and not an unexpected error; the
        // token source is disposed last because the loops use its token.
        stop.Cancel();
        listener.Stop();
        DropClients();
        stop.Dispose();
    }
}
