namespace Holdout.Protocol.ServerMessages;

/// <summary>The server places a player.</summary>
public readonly record struct PlayerPosition(int Id, float X, float Z)
{
    public const int Head = ServerHead.PlayerPosition;

    public const int Size = 12;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerPosition message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new PlayerPosition(
            Wire.I32(p, 0),
            Wire.Cm(p, 4),
            Wire.Cm(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutCm(p, 4, X);
        Wire.PutCm(p, 8, Z);
        return p;
    }
}
