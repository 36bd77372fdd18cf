namespace Holdout.Protocol.ServerMessages;

/// <summary>Where the last airdrop landed, in whole metres.</summary>
public readonly record struct AirdropPosition(int X, int Z)
{
    public const int Head = ServerHead.AirdropPosition;

    public const int Size = 8;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out AirdropPosition message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new AirdropPosition(
            Wire.I32(p, 0),
            Wire.I32(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, X);
        Wire.PutI32(p, 4, Z);
        return p;
    }
}
