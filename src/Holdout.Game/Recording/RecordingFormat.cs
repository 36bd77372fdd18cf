using System.Buffers.Binary;
using Holdout.Protocol;

namespace Holdout.Game.Recording;

/// <summary>
/// The layout of a packet recording (little-endian throughout). The header: the 8-byte magic "HOLDREC"
/// followed by 0x1A, the format version (uint16), the scramble byte of the frames, a flags byte (bit 0: secret
/// fields masked) and the UTC start in milliseconds since 1970 (int64). Then records until the end of the
/// file: the direction (0 inbound, 1 outbound; from version 2 also 2, a reconnection, with no frame), the time offset from the start in milliseconds (uint32), the
/// frame's length (int32), and the frame's bytes exactly as they were on the wire (scrambled, header included).
/// </summary>
public static class RecordingFormat
{
    /// <summary>The version written. Version 1 recordings, which have no reconnections, are read too.</summary>
    public const ushort Version = 2;

    public const ushort OldestVersion = 1;

    public const int HeaderSize = 20;

    public const int RecordHeaderSize = 9;

    /// <summary>No frame of the connection is longer than a connection buffer.</summary>
    public const int MaxFrameLength = FrameCodec.BufferSize;

    private const byte MaskedFlag = 1;

    public static ReadOnlySpan<byte> Magic => "HOLDREC\u001A"u8;

    public static void WriteHeader(Span<byte> destination, in RecordingHeader header)
    {
        Magic.CopyTo(destination);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[8..], (ushort)header.Version);
        destination[10] = header.ScrambleKey;
        destination[11] = header.SecretsMasked ? MaskedFlag : (byte)0;
        BinaryPrimitives.WriteInt64LittleEndian(destination[12..], header.StartMilliseconds);
    }

    /// <summary>Reads the header; an error text when the bytes are not a recording this version can play.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> source, out RecordingHeader header, out string? error)
    {
        header = default;
        if (source.Length < HeaderSize || !source[..8].SequenceEqual(Magic))
        {
            error = "不是录像文件（文件头不对）";
            return false;
        }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(source[8..]);
        if (version < OldestVersion || version > Version)
        {
            error = $"录像格式版本 {version} 不受支持（支持 {OldestVersion} 到 {Version}）";
            return false;
        }
        header = new RecordingHeader(version, source[10], (source[11] & MaskedFlag) != 0, BinaryPrimitives.ReadInt64LittleEndian(source[12..]));
        error = null;
        return true;
    }

    public static void WriteRecordHeader(Span<byte> destination, FrameDirection direction, uint offsetMilliseconds, int length)
    {
        destination[0] = (byte)direction;
        BinaryPrimitives.WriteUInt32LittleEndian(destination[1..], offsetMilliseconds);
        BinaryPrimitives.WriteInt32LittleEndian(destination[5..], length);
    }
}
