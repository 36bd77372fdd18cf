namespace Holdout.Protocol.ClientMessages;

/// <summary>The once-a-second sign of life: the client's UTC time in milliseconds and who sent it (1 the cycle, 2 before a video).</summary>
public readonly record struct Heartbeat(long ClientMilliseconds, int OtherCmd)
{
    public const int Head = ClientHead.Heartbeat;

    public const int Size = 12;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out Heartbeat message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new Heartbeat(
            Wire.I64(p, 0),
            Wire.I32(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI64(p, 0, ClientMilliseconds);
        Wire.PutI32(p, 8, OtherCmd);
        return p;
    }
}
