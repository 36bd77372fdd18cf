namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for the chunk holding a point (whole units).</summary>
public readonly record struct ChunkRequest(int X, int Z, int Id)
{
    public const int Head = ClientHead.ChunkRequest;

    public const int Size = 12;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out ChunkRequest message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new ChunkRequest(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.I32(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, X);
        Wire.PutI32(p, 4, Z);
        Wire.PutI32(p, 8, Id);
        return p;
    }
}
