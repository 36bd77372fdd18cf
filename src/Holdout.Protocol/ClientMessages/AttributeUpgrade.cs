namespace Holdout.Protocol.ClientMessages;

/// <summary>Spends an attribute point.</summary>
public readonly record struct AttributeUpgrade(int Id, short Type)
{
    public const int Head = ClientHead.AttributeUpgrade;

    public const int Size = 6;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out AttributeUpgrade message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new AttributeUpgrade(
            Wire.I32(p, 0),
            Wire.I16(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI16(p, 4, Type);
        return p;
    }
}
