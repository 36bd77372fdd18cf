using System.Threading.Channels;
using Holdout.Protocol;

namespace Holdout.Server.Net;

/// <summary>
/// The frames waiting to go to one client. Whoever sends scrambles the frame straight into a pending
/// buffer; the writer task swaps that buffer for an empty one and hands everything gathered meanwhile to
/// the socket in one write, so a burst of frames costs one write and no array per frame. The pending bytes
/// are bounded: a client that stops reading fills them up, and then <see cref="Enqueue"/> refuses and the
/// session is dropped, while nobody else waits for it.
/// </summary>
internal sealed class Outbox : IDisposable
{
    private const int StartSize = 4096;
    private readonly Lock gate = new();
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly byte key;
    private readonly int limit;
    private byte[] pending = new byte[StartSize];
    private byte[] writing = new byte[StartSize];
    private int pendingLength;
    private bool closed;

    public Outbox(byte key, int limitBytes)
    {
        this.key = key;
        limit = limitBytes;
    }

    /// <summary>Bytes waiting for the writer (not counting the write under way).</summary>
    public int PendingBytes
    {
        get
        {
            lock (gate) return pendingLength;
        }
    }

    /// <summary>Adds one frame; false when the outbox is closed or the frame would take it past its limit.</summary>
    public bool Enqueue(int head, ReadOnlySpan<byte> payload)
    {
        int size = FrameCodec.ServerHeaderSize + payload.Length;
        lock (gate)
        {
            if (closed) return false;
            if (pendingLength + size > limit) return false;
            if (pendingLength + size > pending.Length) Grow(pendingLength + size);
            FrameCodec.WriteServerFrame(pending.AsSpan(pendingLength), head, payload, key);
            pendingLength += size;
            return true;
        }
    }

    /// <summary>Wakes the writer for whatever is pending; cheap when it is already awake.</summary>
    public void Flush() => wake.Writer.TryWrite(true);

    private void Grow(int needed)
    {
        var bigger = new byte[Math.Max(needed, pending.Length * 2)];
        pending.AsSpan(0, pendingLength).CopyTo(bigger);
        pending = bigger;
    }

    /// <summary>Writes pending bytes to the stream until the outbox closes or the stream fails.</summary>
    public async Task RunWriterAsync(Stream stream, CancellationToken cancel)
    {
        var reader = wake.Reader;
        while (await reader.WaitToReadAsync(cancel).ConfigureAwait(false))
        {
            reader.TryRead(out _);
            int length;
            byte[] batch;
            lock (gate)
            {
                if (closed) return;
                (batch, writing, pending) = (pending, pending, writing);
                length = pendingLength;
                pendingLength = 0;
            }
            if (length == 0) continue;
            await stream.WriteAsync(batch.AsMemory(0, length), cancel).ConfigureAwait(false);
        }
    }

    /// <summary>Refuses further frames and ends the writer.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            pendingLength = 0;
        }
        wake.Writer.TryComplete();
    }
}
