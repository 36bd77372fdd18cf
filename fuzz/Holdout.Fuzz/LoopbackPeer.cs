/*
 * Accepts loopback connections and answers each heartbeat frame with a clock frame, so that
 * PlaySceneRig can run a real client against it. The constructor starts the accept loop, which
 * starts one echo loop per connection; nobody awaits these tasks, so they handle their own
 * expected exceptions. They share the key and the stop token, and Dispose ends them through that
 * token.
 */
using System.Net;
using System.Net.Sockets;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Fuzz;

/// <summary>A game server stand-in on loopback that answers every heartbeat and ignores everything else.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly byte key;
    /// <summary>
    /// Counts accepted connections and does not go down when one closes. The accept loop writes it
    /// while other threads read it, hence the Interlocked and Volatile calls.
    /// </summary>
    private int connections;

    public LoopbackPeer(byte key)
    {
        this.key = key;
        listener.Start();
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int Port { get; }

    public int Connections => Volatile.Read(ref connections);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            Interlocked.Increment(ref connections);
            _ = EchoAsync(client);
        }
    }

    private async Task EchoAsync(TcpClient client)
    {
        using var _ = client;
        var buffer = new byte[FrameCodec.BufferSize * 2];
        int count = 0;
        try
        {
            var stream = client.GetStream();
            while (true)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(count), stop.Token).ConfigureAwait(false);
                if (n <= 0) return;
                count += n;
                int at = 0;
                while (FrameCodec.TryCutClientFrame(buffer.AsSpan(at, count - at), key, out int head, out var payload, out int used) == FrameCodec.ClientFrameStatus.Frame)
                {
                    // Must come before the continue below, or an ignored frame would be cut again
                    // without end.
                    at += used;
                    if (head != ClientHead.Heartbeat || !Heartbeat.TryRead(payload, out var beat)) continue;
                    var echo = FrameCodec.ServerFrame(ServerHead.ClockSync, new ClockSync(beat.ClientMilliseconds, -1).ToPayload(), key);
                    await stream.WriteAsync(echo, stop.Token).ConfigureAwait(false);
                }
                // Moves the unfinished tail to the front: with count 30 and at 24, six bytes move
                // and the next read appends at offset 6.
                Buffer.BlockCopy(buffer, at, buffer, 0, count - at);
                count -= at;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cancelling first ends the pending accept and reads. A loop that asks for the token after
        // the source is disposed gets an ObjectDisposedException, which both loops catch.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
