namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for a building's maintenance state.</summary>
public readonly record struct MaintainQuery(int Id, int X, int Z)
{
    public const int Head = ClientHead.MaintainQuery;

    public const int Size = 12;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out MaintainQuery message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new MaintainQuery(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.I32(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI32(p, 4, X);
        Wire.PutI32(p, 8, Z);
        return p;
    }
}
