namespace Holdout.Game.Recording;

/// <summary>
/// The frames of the last while in both directions, kept always for the bug bundle: their bytes in one ring
/// of <see cref="DataCapacity"/> bytes and their times in a ring of <see cref="FrameCapacity"/> entries, both
/// made once with the first frame (a client that never connects makes neither), so adding a frame is a copy
/// and allocates nothing. The oldest frames make room for new ones;
/// a burst beyond either capacity shortens the time kept. Safe from any thread.
/// </summary>
public sealed class RecentTraffic
{
    public const int DataCapacity = 4 * 1024 * 1024;

    public const int FrameCapacity = 64 * 1024;

    private readonly int dataCapacity;
    private readonly int frameCapacity;
    private byte[] data = [];
    private Entry[] entries = [];
    private readonly object gate = new();
    private readonly int dataMask;
    private readonly int entryMask;
    private int first;
    private int count;
    private long dataStart; // the position of the oldest kept byte, counted over all bytes ever added
    private long dataEnd;

    private readonly record struct Entry(long Milliseconds, long Position, int Length, FrameDirection Direction);

    public RecentTraffic(int dataCapacity = DataCapacity, int frameCapacity = FrameCapacity)
    {
        // Powers of two, so that a position in a ring is a mask away rather than a division.
        if (!int.IsPow2(dataCapacity)) throw new ArgumentOutOfRangeException(nameof(dataCapacity), "a power of two");
        if (!int.IsPow2(frameCapacity)) throw new ArgumentOutOfRangeException(nameof(frameCapacity), "a power of two");
        this.dataCapacity = dataCapacity;
        this.frameCapacity = frameCapacity;
        dataMask = dataCapacity - 1;
        entryMask = frameCapacity - 1;
    }

    /// <summary>Frames kept.</summary>
    public int Count
    {
        get { lock (gate) return count; }
    }

    public void Add(FrameDirection direction, long milliseconds, ReadOnlySpan<byte> frame)
    {
        if (frame.Length > dataCapacity) return;
        lock (gate)
        {
            if (data.Length == 0)
            {
                data = new byte[dataCapacity];
                entries = new Entry[frameCapacity];
            }
            while (count > 0 && (count == entries.Length || dataEnd + frame.Length - dataStart > data.Length)) DropOldest();
            if (count == 0) dataStart = dataEnd;
            int at = (int)(dataEnd & dataMask);
            int firstPart = Math.Min(frame.Length, data.Length - at);
            frame[..firstPart].CopyTo(data.AsSpan(at));
            frame[firstPart..].CopyTo(data);
            entries[(first + count) & entryMask] = new Entry(milliseconds, dataEnd, frame.Length, direction);
            count++;
            dataEnd += frame.Length;
        }
    }

    private void DropOldest()
    {
        var oldest = entries[first];
        first = (first + 1) & entryMask;
        count--;
        dataStart = oldest.Position + oldest.Length;
    }

    public void Clear()
    {
        lock (gate)
        {
            first = count = 0;
            dataStart = dataEnd;
        }
    }

    /// <summary>
    /// Writes the frames of the last <paramref name="window"/> before <paramref name="nowMilliseconds"/> as a
    /// recording that starts at the first of them, secrets masked; returns the frames written.
    /// </summary>
    public int WriteRecording(Stream destination, byte scrambleKey, long nowMilliseconds, TimeSpan window)
    {
        ArgumentNullException.ThrowIfNull(destination);
        long since = nowMilliseconds - (long)window.TotalMilliseconds;
        var frame = new byte[RecordingFormat.MaxFrameLength];
        lock (gate)
        {
            int skip = 0;
            while (skip < count && entries[(first + skip) & entryMask].Milliseconds < since) skip++;
            long start = skip < count ? entries[(first + skip) & entryMask].Milliseconds : nowMilliseconds;
            using var writer = new RecordingWriter(destination, new RecordingHeader(RecordingFormat.Version, scrambleKey, SecretsMasked: true, start), ownsStream: false);
            for (int i = skip; i < count; i++)
            {
                var entry = entries[(first + i) & entryMask];
                int at = (int)(entry.Position & dataMask);
                int firstPart = Math.Min(entry.Length, data.Length - at);
                data.AsSpan(at, firstPart).CopyTo(frame);
                data.AsSpan(0, entry.Length - firstPart).CopyTo(frame.AsSpan(firstPart));
                writer.Write(entry.Direction, entry.Milliseconds, frame.AsSpan(0, entry.Length));
            }
            return count - skip;
        }
    }
}
