using System.Numerics;
using System.Runtime.InteropServices;

namespace Holdout.Protocol;

/// <summary>
/// The frames of the connection. Server to client: the marker "QMZ", an int32 head, an int32 payload
/// length, the payload. Client to server: the head, the length, the payload, with no marker. Every byte
/// of every frame travels XORed with one scramble byte (the low byte of the scramble setting).
/// </summary>
public static class FrameCodec
{
    /// <summary>The capacity of each connection buffer.</summary>
    public const int BufferSize = 20480;

    public const int ServerHeaderSize = 11;

    public const int ClientHeaderSize = 8;

    /// <summary>The largest payload a client frame can carry in an empty send buffer.</summary>
    public const int MaxClientPayload = BufferSize - ClientHeaderSize;

    /// <summary>The largest payload a server frame can carry: the whole frame must lie in the receive buffer below its end.</summary>
    public const int MaxServerPayload = BufferSize - 1 - ServerHeaderSize;

    public static ReadOnlySpan<byte> Marker => "QMZ"u8;

    public static byte ScrambleByte(int safeCode) => (byte)(safeCode & 0xFF);

    /// <summary>XORs every byte in place with the scramble byte.</summary>
    public static void Scramble(Span<byte> data, byte key) => Scramble(data, data, key);

    /// <summary>Writes source XOR key into destination (which may be the same memory), a vector at a time.</summary>
    public static void Scramble(ReadOnlySpan<byte> source, Span<byte> destination, byte key)
    {
        if (destination.Length < source.Length) throw new ArgumentException("destination is too short", nameof(destination));
        int i = 0;
        if (Vector.IsHardwareAccelerated && source.Length >= Vector<byte>.Count)
        {
            var k = new Vector<byte>(key);
            var src = MemoryMarshal.Cast<byte, Vector<byte>>(source);
            var dst = MemoryMarshal.Cast<byte, Vector<byte>>(destination);
            for (int v = 0; v < src.Length; v++) dst[v] = src[v] ^ k;
            i = src.Length * Vector<byte>.Count;
        }
        for (; i < source.Length; i++) destination[i] = (byte)(source[i] ^ key);
    }

    /// <summary>Writes one scrambled client frame (head, length, payload) and returns its length.</summary>
    public static int WriteClientFrame(Span<byte> destination, int head, ReadOnlySpan<byte> payload, byte key)
    {
        int total = ClientHeaderSize + payload.Length;
        Wire.PutI32(destination, 0, head);
        Wire.PutI32(destination, 4, payload.Length);
        payload.CopyTo(destination[ClientHeaderSize..]);
        Scramble(destination[..total], key);
        return total;
    }

    /// <summary>Writes one message as a scrambled client frame, its payload straight into place, and returns the frame's length.</summary>
    public static int WriteClientFrame<T>(Span<byte> destination, in T message, byte key) where T : IMessage<T>
    {
        int length = message.Length;
        int total = ClientHeaderSize + length;
        Wire.PutI32(destination, 0, T.Head);
        Wire.PutI32(destination, 4, length);
        message.Write(destination.Slice(ClientHeaderSize, length));
        Scramble(destination[..total], key);
        return total;
    }

    /// <summary>Writes one scrambled server frame (marker, head, length, payload) and returns its length.</summary>
    public static int WriteServerFrame(Span<byte> destination, int head, ReadOnlySpan<byte> payload, byte key)
    {
        int total = ServerHeaderSize + payload.Length;
        Marker.CopyTo(destination);
        Wire.PutI32(destination, 3, head);
        Wire.PutI32(destination, 7, payload.Length);
        payload.CopyTo(destination[ServerHeaderSize..]);
        Scramble(destination[..total], key);
        return total;
    }

    public static byte[] ServerFrame(int head, ReadOnlySpan<byte> payload, byte key)
    {
        var frame = new byte[ServerHeaderSize + payload.Length];
        WriteServerFrame(frame, head, payload, key);
        return frame;
    }

    public static byte[] ClientFrame(int head, ReadOnlySpan<byte> payload, byte key)
    {
        var frame = new byte[ClientHeaderSize + payload.Length];
        WriteClientFrame(frame, head, payload, key);
        return frame;
    }

    /// <summary>
    /// Cuts the next complete server frame out of the scrambled bytes [start, end) of a receive buffer.
    /// Bytes that do not begin a frame (no marker, or a negative length) are skipped one at a time; a frame
    /// that is not all there yet is left untouched for a later call. The bytes of unparsed data are never
    /// changed. On success <paramref name="start"/> moves past the frame and the payload comes back
    /// unscrambled in a new array of exactly its length.
    /// </summary>
    public static bool TryCutServerFrame(ReadOnlySpan<byte> buffer, ref int start, int end, byte key, out int head, out byte[] payload)
    {
        byte m0 = (byte)('Q' ^ key), m1 = (byte)('M' ^ key), m2 = (byte)('Z' ^ key);
        while (end - start >= ServerHeaderSize)
        {
            var rest = buffer[start..end];
            if (rest[0] != m0 || rest[1] != m1 || rest[2] != m2)
            {
                // Jump to the next byte that could begin a marker, keeping at least a header's worth in view.
                int next = rest[1..].IndexOf(m0);
                start += next < 0 ? rest.Length - (ServerHeaderSize - 1) : next + 1;
                continue;
            }
            int length = Unscrambled32(rest, 7, key);
            if (length < 0)
            {
                start++;
                continue;
            }
            if (rest.Length - ServerHeaderSize < length) break;
            head = Unscrambled32(rest, 3, key);
            payload = length == 0 ? [] : new byte[length];
            Scramble(rest.Slice(ServerHeaderSize, length), payload, key);
            start += ServerHeaderSize + length;
            return true;
        }
        head = 0;
        payload = [];
        return false;
    }

    private static int Unscrambled32(ReadOnlySpan<byte> p, int offset, byte key) =>
        (p[offset] ^ key) | (p[offset + 1] ^ key) << 8 | (p[offset + 2] ^ key) << 16 | (p[offset + 3] ^ key) << 24;

    /// <summary>How a client frame at the front of a buffer reads.</summary>
    public enum ClientFrameStatus
    {
        Frame,
        NeedMore,
        /// <summary>A negative or impossible length: the peer speaks no sense.</summary>
        Malformed,
    }

    /// <summary>Reads the client frame at the front of scrambled bytes, for the server side.</summary>
    public static ClientFrameStatus TryCutClientFrame(ReadOnlySpan<byte> buffer, byte key, out int head, out byte[] payload, out int consumed)
    {
        head = 0;
        payload = [];
        consumed = 0;
        if (buffer.Length < ClientHeaderSize) return ClientFrameStatus.NeedMore;
        int length = Unscrambled32(buffer, 4, key);
        if (length < 0 || length > MaxClientPayload) return ClientFrameStatus.Malformed;
        if (buffer.Length < ClientHeaderSize + length) return ClientFrameStatus.NeedMore;
        head = Unscrambled32(buffer, 0, key);
        payload = length == 0 ? [] : new byte[length];
        Scramble(buffer.Slice(ClientHeaderSize, length), payload, key);
        consumed = ClientHeaderSize + length;
        return ClientFrameStatus.Frame;
    }
}
