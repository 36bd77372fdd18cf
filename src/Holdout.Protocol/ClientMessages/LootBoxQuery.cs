namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for a loot box's items.</summary>
public readonly record struct LootBoxQuery(int Id, long BoxId)
{
    public const int Head = ClientHead.LootBoxQuery;

    public const int Size = 12;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out LootBoxQuery message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new LootBoxQuery(
            Wire.I32(p, 0),
            Wire.I64(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI64(p, 4, BoxId);
        return p;
    }
}
