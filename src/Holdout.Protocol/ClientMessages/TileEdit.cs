namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks to change the tile under the player (whole metres).</summary>
public readonly record struct TileEdit(int X, int Z, short Value)
{
    public const int Head = ClientHead.TileEdit;

    public const int Size = 10;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out TileEdit message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new TileEdit(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.I16(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, X);
        Wire.PutI32(p, 4, Z);
        Wire.PutI16(p, 8, Value);
        return p;
    }
}
