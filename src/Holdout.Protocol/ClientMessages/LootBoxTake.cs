namespace Holdout.Protocol.ClientMessages;

/// <summary>Takes or uses an item from a loot box.</summary>
public readonly record struct LootBoxTake(int Id, long BoxId, int ItemId, int Value)
{
    public const int Head = ClientHead.LootBoxTake;

    public const int Size = 20;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out LootBoxTake message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new LootBoxTake(
            Wire.I32(p, 0),
            Wire.I64(p, 4),
            Wire.I32(p, 12),
            Wire.I32(p, 16));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI64(p, 4, BoxId);
        Wire.PutI32(p, 12, ItemId);
        Wire.PutI32(p, 16, Value);
        return p;
    }
}
