namespace Holdout.Fuzz;

/// <summary>One frame as a cutter hands it on.</summary>
public readonly record struct CutFrame(int Head, byte[] Payload)
{
    public bool Equals(CutFrame other) => Head == other.Head && Payload.AsSpan().SequenceEqual(other.Payload);

    public override int GetHashCode() => HashCode.Combine(Head, Payload.Length);

    public override string ToString() => $"({Head}, {Payload.Length} bytes)";
}

/// <summary>
/// The frame rules written out the plain way, one byte and one field at a time, with nothing clever:
/// what the real cutters must agree with on every input.
/// </summary>
public static class ReferenceCutters
{
    private const int ServerHeader = 11;
    private const int ClientHeader = 8;

    /// <summary>
    /// Server frames (marker "QMZ", head, length, payload, all XORed with the key). Returns the frames and
    /// where the cutting stopped: the first byte not yet consumed or skipped.
    /// </summary>
    public static (List<CutFrame> Frames, int Stop) ServerFrames(ReadOnlySpan<byte> bytes, byte key)
    {
        var frames = new List<CutFrame>();
        int at = 0;
        while (bytes.Length - at >= ServerHeader)
        {
            bool marker = (bytes[at] ^ key) == 'Q' && (bytes[at + 1] ^ key) == 'M' && (bytes[at + 2] ^ key) == 'Z';
            if (!marker)
            {
                at++;
                continue;
            }
            int head = Int32At(bytes, at + 3, key);
            int length = Int32At(bytes, at + 7, key);
            if (length < 0)
            {
                at++;
                continue;
            }
            if (bytes.Length - at - ServerHeader < length) break;
            var payload = new byte[length];
            for (int i = 0; i < length; i++) payload[i] = (byte)(bytes[at + ServerHeader + i] ^ key);
            frames.Add(new CutFrame(head, payload));
            at += ServerHeader + length;
        }
        return (frames, at);
    }

    /// <summary>How a client byte stream ends after its whole frames.</summary>
    public enum ClientEnd
    {
        NeedMore,
        Malformed,
    }

    /// <summary>Client frames (head, length, payload, XORed with the key); a negative or oversized length ends the stream.</summary>
    public static (List<CutFrame> Frames, int Consumed, ClientEnd End) ClientFrames(ReadOnlySpan<byte> bytes, byte key, int maxPayload)
    {
        var frames = new List<CutFrame>();
        int at = 0;
        while (true)
        {
            if (bytes.Length - at < ClientHeader) return (frames, at, ClientEnd.NeedMore);
            int head = Int32At(bytes, at, key);
            int length = Int32At(bytes, at + 4, key);
            if (length < 0 || length > maxPayload) return (frames, at, ClientEnd.Malformed);
            if (bytes.Length - at - ClientHeader < length) return (frames, at, ClientEnd.NeedMore);
            var payload = new byte[length];
            for (int i = 0; i < length; i++) payload[i] = (byte)(bytes[at + ClientHeader + i] ^ key);
            frames.Add(new CutFrame(head, payload));
            at += ClientHeader + length;
        }
    }

    private static int Int32At(ReadOnlySpan<byte> bytes, int at, byte key)
    {
        int value = 0;
        for (int i = 3; i >= 0; i--) value = (value << 8) | (byte)(bytes[at + i] ^ key);
        return value;
    }
}
