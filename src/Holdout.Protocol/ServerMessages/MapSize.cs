namespace Holdout.Protocol.ServerMessages;

/// <summary>The size of the world: tiles along a chunk edge and chunks along the map edge.</summary>
public readonly record struct MapSize(int BlockLength, int BlockNum)
{
    public const int Head = ServerHead.MapSize;

    public const int Size = 8;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out MapSize message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new MapSize(
            Wire.I32(p, 0),
            Wire.I32(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, BlockLength);
        Wire.PutI32(p, 4, BlockNum);
        return p;
    }
}
