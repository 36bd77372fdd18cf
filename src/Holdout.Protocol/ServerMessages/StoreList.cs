using System.Diagnostics.CodeAnalysis;

namespace Holdout.Protocol.ServerMessages;

/// <summary>
/// The store's offers: a count, then that many entries whose stride is (size - 4) / count; only the
/// first 12 bytes of an entry (item id, price, type) are read.
/// </summary>
public sealed record StoreList(IReadOnlyList<StoreEntry> Entries) : IMessage<StoreList>
{
    public const int EntrySize = 12;

    public static int Head => ServerHead.StoreList;

    public static int Size => 4;

    public int Length => Size + EntrySize * Entries.Count;

    public static bool TryRead(ReadOnlySpan<byte> p, [MaybeNullWhen(false)] out StoreList message)
    {
        message = null;
        var r = new WireReader(p);
        int count = r.I32();
        if (!r.Ok) return false;
        if (count < 1)
        {
            message = new StoreList([]);
            return true;
        }
        int stride = r.Remaining / count;
        if (stride < EntrySize) return false;
        var entries = new StoreEntry[count];
        for (int j = 0; j < count; j++)
        {
            var entry = new WireReader(r.Bytes(stride));
            entries[j] = new StoreEntry(entry.I32(), entry.I32(), entry.I32());
        }
        message = new StoreList(entries);
        return true;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Entries.Count);
        foreach (var e in Entries)
        {
            w.I32(e.ItemId);
            w.I32(e.Price);
            w.I32(e.Type);
        }
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
