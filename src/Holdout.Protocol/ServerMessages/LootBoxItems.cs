namespace Holdout.Protocol.ServerMessages;

/// <summary>The items of the open loot box: a count, then that many item ids. A negative count is no list.</summary>
public sealed record LootBoxItems(IReadOnlyList<int> ItemIds)
{
    public const int Head = ServerHead.LootBoxItems;

    /// <summary>Decodes the payload; false when it is too short or its count is negative (a message to ignore).</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out LootBoxItems? message)
    {
        message = null;
        if (p.Length < 4) return false;
        int n = Wire.I32(p, 0);
        if (n < 0 || n > (p.Length - 4) / 4) return false;
        var ids = new int[n];
        for (int i = 0; i < n; i++) ids[i] = Wire.I32(p, 4 + 4 * i);
        message = new LootBoxItems(ids);
        return true;
    }

    public byte[] ToPayload()
    {
        var p = new byte[4 + 4 * ItemIds.Count];
        Wire.PutI32(p, 0, ItemIds.Count);
        for (int i = 0; i < ItemIds.Count; i++) Wire.PutI32(p, 4 + 4 * i, ItemIds[i]);
        return p;
    }
}
