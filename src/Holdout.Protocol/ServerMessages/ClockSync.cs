namespace Holdout.Protocol.ServerMessages;

/// <summary>The echo of a heartbeat: the client time it carried and the marker -1.</summary>
public readonly record struct ClockSync(long EchoedMilliseconds, int Marker)
{
    public const int Head = ServerHead.ClockSync;

    public const int Size = 12;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out ClockSync message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new ClockSync(
            Wire.I64(p, 0),
            Wire.I32(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI64(p, 0, EchoedMilliseconds);
        Wire.PutI32(p, 8, Marker);
        return p;
    }
}
