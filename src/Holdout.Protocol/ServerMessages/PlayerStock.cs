using System.Diagnostics.CodeAnalysis;

namespace Holdout.Protocol.ServerMessages;

/// <summary>
/// What the player holds in its stock (materials, food, medicine; rounds travel in <see cref="PlayerStats"/>):
/// a count, then that many entries of an item id and the units held. Items not listed are held 0 times. A
/// negative count, or fewer bytes than the count needs, is no list.
/// </summary>
public sealed record PlayerStock(IReadOnlyList<StockEntry> Entries) : IMessage<PlayerStock>
{
    public const int EntrySize = 8;

    public static int Head => ServerHead.PlayerStock;

    public static int Size => 4;

    public int Length => Size + EntrySize * Entries.Count;

    public static bool TryRead(ReadOnlySpan<byte> p, [MaybeNullWhen(false)] out PlayerStock message)
    {
        message = null;
        var r = new WireReader(p);
        int n = r.I32();
        if (!r.Ok || n < 0 || n > r.Remaining / EntrySize) return false;
        var entries = new StockEntry[n];
        for (int i = 0; i < n; i++) entries[i] = new StockEntry(r.I32(), r.I32());
        message = new PlayerStock(entries);
        return true;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Entries.Count);
        foreach (var e in Entries)
        {
            w.I32(e.ItemId);
            w.I32(e.Count);
        }
    }

    public byte[] ToPayload() => MessagePayload.Of(this);

    /// <summary>The entries themselves, for the protocol inspector's line.</summary>
    public override string ToString() => $"PlayerStock {{ Entries = [{string.Join(", ", Entries)}] }}";
}
