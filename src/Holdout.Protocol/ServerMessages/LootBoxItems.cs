using System.Diagnostics.CodeAnalysis;

namespace Holdout.Protocol.ServerMessages;

/// <summary>The items of the open loot box: a count, then that many item ids. A negative count is no list.</summary>
public sealed record LootBoxItems(IReadOnlyList<int> ItemIds) : IMessage<LootBoxItems>
{
    public static int Head => ServerHead.LootBoxItems;

    public static int Size => 4;

    public int Length => Size + 4 * ItemIds.Count;

    /// <summary>Decodes the payload; false when it is too short or its count is negative (a message to ignore).</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, [MaybeNullWhen(false)] out LootBoxItems message)
    {
        message = null;
        var r = new WireReader(p);
        int n = r.I32();
        if (!r.Ok || n < 0 || n > r.Remaining / 4) return false;
        var ids = new int[n];
        for (int i = 0; i < n; i++) ids[i] = r.I32();
        message = new LootBoxItems(ids);
        return true;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(ItemIds.Count);
        foreach (int id in ItemIds) w.I32(id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
