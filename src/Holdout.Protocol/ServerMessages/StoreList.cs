namespace Holdout.Protocol.ServerMessages;

/// <summary>
/// The store's offers: a count, then that many entries whose stride is (size - 4) / count; only the
/// first 12 bytes of an entry (item id, price, type) are read.
/// </summary>
public sealed record StoreList(IReadOnlyList<StoreEntry> Entries)
{
    public const int Head = ServerHead.StoreList;

    public const int EntrySize = 12;

    public static bool TryRead(ReadOnlySpan<byte> p, out StoreList? message)
    {
        message = null;
        if (p.Length < 4) return false;
        int count = Wire.I32(p, 0);
        if (count < 1)
        {
            message = new StoreList([]);
            return true;
        }
        int stride = (p.Length - 4) / count;
        if (stride < EntrySize) return false;
        var entries = new StoreEntry[count];
        for (int j = 0; j < count; j++)
        {
            int at = 4 + stride * j;
            entries[j] = new StoreEntry(Wire.I32(p, at), Wire.I32(p, at + 4), Wire.I32(p, at + 8));
        }
        message = new StoreList(entries);
        return true;
    }

    public byte[] ToPayload()
    {
        var p = new byte[4 + EntrySize * Entries.Count];
        Wire.PutI32(p, 0, Entries.Count);
        for (int j = 0; j < Entries.Count; j++)
        {
            int at = 4 + EntrySize * j;
            Wire.PutI32(p, at, Entries[j].ItemId);
            Wire.PutI32(p, at + 4, Entries[j].Price);
            Wire.PutI32(p, at + 8, Entries[j].Type);
        }
        return p;
    }
}
