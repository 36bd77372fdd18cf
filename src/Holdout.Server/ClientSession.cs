using System.Net;
using System.Net.Sockets;
using Holdout.Protocol;
using Holdout.Server.Net;
using Holdout.Server.Simulation;

namespace Holdout.Server;

/// <summary>
/// One connected client. Its reader cuts and unscrambles the frames and puts each on the world loop's
/// queue; its outbox gathers what the loop sends and a writer task flushes it. A client whose bytes cannot
/// be frames (a negative or impossible length) is dropped, and so is one whose outbox passes its limit.
/// The properties marked as the loop's are read and written by the world loop only.
/// </summary>
public sealed class ClientSession : IDisposable
{
    /// <summary>Requests one client may have waiting for the loop; a client far ahead of the loop is flooding it.</summary>
    internal const int QueueLimit = 4096;

    private readonly TcpClient? client;
    private readonly Stream stream;
    private readonly WorldLoop loop;
    private readonly byte key;
    private readonly byte[] received = new byte[FrameCodec.BufferSize * 2];
    private readonly CancellationTokenSource closing = new();
    private int count;
    private int closed;
    private int dropped;
    private int queued;
    private int countedBeforeLogin = 1;

    internal ClientSession(TcpClient client, IPAddress address, WorldLoop loop, byte key, int id, int outboxLimit)
        : this(client.GetStream(), client.Client.RemoteEndPoint?.ToString() ?? "?", loop, key, id, outboxLimit, address)
    {
        this.client = client;
        client.NoDelay = true;
    }

    /// <summary>A session over any stream (the benchmarks use one that swallows the bytes).</summary>
    internal ClientSession(Stream stream, string remote, WorldLoop loop, byte key, int id, int outboxLimit, IPAddress? address = null)
    {
        Address = address ?? IPAddress.None;
        this.stream = stream;
        this.loop = loop;
        this.key = key;
        Id = id;
        Remote = remote;
        Outbox = new Outbox(key, outboxLimit);
    }

    /// <summary>A number for this connection, unique while the server runs.</summary>
    public int Id { get; }

    public string Remote { get; }

    /// <summary>The remote address, which the per-address limits count under.</summary>
    public IPAddress Address { get; }

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Dropped for flooding the loop or letting its outbox overflow: what it asked and is still queued is not answered.</summary>
    internal bool Dropped => Volatile.Read(ref dropped) != 0;

    internal Outbox Outbox { get; }

    /// <summary>The loop's: the player this connection logged in as; null before a successful login.</summary>
    internal World.OnlinePlayer? Player { get; set; }

    /// <summary>
    /// Whether a request naming a player id comes from that player, in the world: the one check every
    /// request about "me" makes before anything changes.
    /// </summary>
    internal bool Speaks(int id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out World.OnlinePlayer? me)
    {
        me = Player is { InGame: true } p && p.Id == id ? p : null;
        return me != null;
    }

    /// <summary>
    /// Takes this connection out of the count of those not logged in, once: true the first time (when it logs
    /// in, or closes without having logged in), false after. Safe from any thread.
    /// </summary>
    internal bool LeaveBeforeLogin() => Interlocked.Exchange(ref countedBeforeLogin, 0) == 1;

    /// <summary>The loop's: counted by the admission rules among the connections that have not logged in.</summary>
    internal bool AwaitingLogin { get; set; }

    /// <summary>The loop's: a login is being looked up in the database.</summary>
    internal bool LoggingIn { get; set; }

    /// <summary>The loop's: the spawn point held for this connection while its login is looked up, so no one else is given it.</summary>
    internal (float X, float Z)? OfferedSpawn { get; set; }

    /// <summary>The loop's: when the loop first heard of this connection.</summary>
    internal DateTimeOffset ConnectedAt { get; set; }

    /// <summary>The loop's: the connection has ended and the world has let go of it.</summary>
    internal bool Gone { get; set; }

    /// <summary>The loop's: frames were queued in this batch and the writer is still to be woken.</summary>
    internal bool Dirty { get; set; }

    /// <summary>The loop's: what this client may still ask of each request class now.</summary>
    internal RequestBudget Budget { get; } = new();

    /// <summary>The loop's: when (in ticks of the loop's clock) the loop last took a request of this client; 0 before the first.</summary>
    internal long HeardAt { get; set; }

    /// <summary>The loop's: the chunks this client asked for, which hear of tile changes.</summary>
    internal HashSet<(int X, int Z)> ChunksHeld { get; } = [];

    /// <summary>Reads until the client goes, then tells the loop it went (exactly once), after <paramref name="ended"/> has run.</summary>
    internal async Task RunAsync(CancellationToken cancel, Action? ended = null)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancel, closing.Token);
        var writer = WriteAsync(both.Token);
        try
        {
            while (!both.IsCancellationRequested)
            {
                int n = await stream.ReadAsync(received.AsMemory(count), both.Token).ConfigureAwait(false);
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
            await writer.ConfigureAwait(false);
            ended?.Invoke();
            loop.Post(LoopEvent.Disconnected(this));
        }
    }

    private async Task WriteAsync(CancellationToken cancel)
    {
        try
        {
            await Outbox.RunWriterAsync(stream, cancel).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        Dispose();
    }

    /// <summary>Queues every complete frame received so far; false when the client spoke no sense.</summary>
    private bool CutFrames()
    {
        int at = 0;
        while (true)
        {
            var status = FrameCodec.TryCutClientFrame(received.AsSpan(at, count - at), key, out int head, out byte[] payload, out int used);
            if (status == FrameCodec.ClientFrameStatus.Malformed)
            {
                loop.Log($"客户端 {Remote} 发送了无法解析的数据，已断开");
                return false;
            }
            if (status == FrameCodec.ClientFrameStatus.NeedMore) break;
            at += used;
            if (Interlocked.Increment(ref queued) > QueueLimit)
            {
                MarkDropped($"积压了超过 {QueueLimit} 个请求");
                return false;
            }
            loop.Post(LoopEvent.Frame(this, head, payload));
        }
        if (at > 0)
        {
            Buffer.BlockCopy(received, at, received, 0, count - at);
            count -= at;
        }
        return true;
    }

    /// <summary>The loop has taken one of this client's requests off the queue.</summary>
    internal void Taken() => Interlocked.Decrement(ref queued);

    /// <summary>Frames of this client on the loop's queue, not yet taken.</summary>
    internal int Queued => Volatile.Read(ref queued);

    /// <summary>Queues one message from the world loop; the writer is woken at the end of the loop's batch.</summary>
    internal void Send(int head, ReadOnlySpan<byte> payload)
    {
        if (Outbox.Enqueue(head, payload))
        {
            loop.Metrics.Sent(head);
            loop.MarkDirty(this);
        }
        else Overflowed();
    }

    /// <summary>Queues one message from any thread and wakes the writer at once.</summary>
    internal void SendNow(int head, ReadOnlySpan<byte> payload)
    {
        if (Outbox.Enqueue(head, payload))
        {
            loop.Metrics.SentFromAnyThread(head);
            Outbox.Flush();
        }
        else Overflowed();
    }

    private void Overflowed()
    {
        if (!IsClosed && Volatile.Read(ref dropped) == 0) loop.Metrics.Refused(Metrics.Refusal.OutboxFull);
        Drop($"的发送队列超过 {loop.OutboxLimit} 字节");
    }

    /// <summary>Closes the connection for a reason, logged once; what it asked and is still queued is not answered.</summary>
    internal void Drop(string why)
    {
        if (!MarkDropped(why)) return;
        // Closing aborts socket calls; leave that to a pool thread so the caller never waits on a socket.
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Dispose(), this, preferLocal: false);
    }

    /// <summary>Logs why the server drops this client, the first time only; false when it is closed or dropped already.</summary>
    private bool MarkDropped(string why)
    {
        if (IsClosed || Interlocked.Exchange(ref dropped, 1) != 0) return false;
        loop.Log($"客户端 {Remote} {why}，已断开");
        return true;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        Outbox.Dispose();
        try { closing.Cancel(); }
        catch (ObjectDisposedException) { }
        try { client?.Close(); }
        catch (SocketException) { }
    }
}
