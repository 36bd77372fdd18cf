namespace Holdout.Protocol.ClientMessages;

/// <summary>Closes a loot box.</summary>
public readonly record struct LootBoxClose(long BoxId)
{
    public const int Head = ClientHead.LootBoxClose;

    public const int Size = 8;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out LootBoxClose message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new LootBoxClose(
            Wire.I64(p, 0));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI64(p, 0, BoxId);
        return p;
    }
}
