using System.Buffers.Binary;
using Holdout.Protocol;

namespace Holdout.Game.Recording;

/// <summary>
/// Reads the records of a recording held in memory, one at a time, checking each: a record cut short, an
/// unknown direction, an impossible length, or a frame whose own header disagrees with the record ends the
/// reading with a text that says where. Nothing is allocated per record.
/// </summary>
public sealed class RecordingReader
{
    private readonly byte[] bytes;
    private int position = RecordingFormat.HeaderSize;

    private RecordingReader(byte[] bytes, RecordingHeader header)
    {
        this.bytes = bytes;
        Header = header;
    }

    /// <summary>A reader of the bytes, or null with the reason when they are not a recording this version plays.</summary>
    public static RecordingReader? Open(byte[] bytes, out string? error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return RecordingFormat.TryReadHeader(bytes, out var header, out error) ? new RecordingReader(bytes, header) : null;
    }

    /// <summary>
    /// The largest recording file read: a recording is held whole in memory, so a file of any size (or a device
    /// that never ends) named by mistake or malice is refused rather than read until memory runs out.
    /// </summary>
    public const long MaxFileBytes = 1L << 30;

    /// <summary>A reader of the file, or null with the reason when it cannot be read or is not a recording this version plays.</summary>
    public static RecordingReader? OpenFile(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = ReadBounded(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"无法读取录像 {path}: {ex.Message}";
            return null;
        }
        var reader = Open(bytes, out error);
        if (reader == null) error = $"{path}: {error}";
        return reader;
    }

    /// <summary>The file's bytes, as many as its size says when opened; throws IOException past <see cref="MaxFileBytes"/>.</summary>
    private static byte[] ReadBounded(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        long length = file.Length; // a device or pipe has none: it reads as empty rather than without end
        if (length > MaxFileBytes) throw new IOException($"文件有 {length} 字节，超过录像的上限 {MaxFileBytes} 字节");
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return bytes;
    }

    public RecordingHeader Header { get; }

    /// <summary>Records read so far.</summary>
    public int Index { get; private set; }

    /// <summary>Why the reading stopped before the end; null while it is sound.</summary>
    public string? Error { get; private set; }

    /// <summary>The next record; false at the end or at a fault (then <see cref="Error"/> says which).</summary>
    public bool TryNext(out RecordedFrame frame)
    {
        frame = default;
        if (Error != null || position == bytes.Length) return false;
        int left = bytes.Length - position;
        if (left < RecordingFormat.RecordHeaderSize) return Fail("被截断");
        var head = bytes.AsSpan(position, RecordingFormat.RecordHeaderSize);
        byte direction = head[0];
        uint offset = BinaryPrimitives.ReadUInt32LittleEndian(head[1..]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(head[5..]);
        var most = Header.Version >= 2 ? FrameDirection.Reconnect : FrameDirection.Outbound;
        if (direction > (byte)most) return Fail($"方向 {direction} 无效");
        if (direction == (byte)FrameDirection.Reconnect)
        {
            if (length != 0) return Fail($"重新连接的记录长度 {length} 无效");
            position += RecordingFormat.RecordHeaderSize;
            Index++;
            frame = new RecordedFrame(FrameDirection.Reconnect, offset, ReadOnlyMemory<byte>.Empty);
            return true;
        }
        if (length < 0 || length > RecordingFormat.MaxFrameLength) return Fail($"长度 {length} 无效");
        if (left - RecordingFormat.RecordHeaderSize < length) return Fail("被截断");
        var body = new ReadOnlyMemory<byte>(bytes, position + RecordingFormat.RecordHeaderSize, length);
        if (!FrameAgrees((FrameDirection)direction, body.Span)) return Fail("帧头与记录不符");
        position += RecordingFormat.RecordHeaderSize + length;
        Index++;
        frame = new RecordedFrame((FrameDirection)direction, offset, body);
        return true;
    }

    /// <summary>Whether the frame's own header (marker, payload length) matches the record's length.</summary>
    private bool FrameAgrees(FrameDirection direction, ReadOnlySpan<byte> frame)
    {
        byte key = Header.ScrambleKey;
        if (direction == FrameDirection.Outbound)
            return frame.Length >= FrameCodec.ClientHeaderSize && Unscrambled32(frame, 4, key) == frame.Length - FrameCodec.ClientHeaderSize;
        var marker = FrameCodec.Marker;
        return frame.Length >= FrameCodec.ServerHeaderSize && frame.Length <= FrameCodec.ServerHeaderSize + FrameCodec.MaxServerPayload
            && (frame[0] ^ key) == marker[0] && (frame[1] ^ key) == marker[1] && (frame[2] ^ key) == marker[2]
            && Unscrambled32(frame, 7, key) == frame.Length - FrameCodec.ServerHeaderSize;
    }

    private static int Unscrambled32(ReadOnlySpan<byte> p, int offset, byte key) =>
        (p[offset] ^ key) | (p[offset + 1] ^ key) << 8 | (p[offset + 2] ^ key) << 16 | (p[offset + 3] ^ key) << 24;

    private bool Fail(string what)
    {
        Error = $"录像第 {Index + 1} 条记录（第 {position} 字节）{what}";
        return false;
    }
}
