/*
 * Carries an id, a 64-bit box id, an item id and a value, written and read in the same order.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Takes or uses an item from a loot box.</summary>
public readonly record struct LootBoxTake(int Id, long BoxId, int ItemId, int Value) : IMessage<LootBoxTake>
{
    public static int Head => ClientHead.LootBoxTake;

    /// <summary>
    /// 4 + 8 + 4 + 4 bytes; BoxId is the wide one, so reading it as an int would shift ItemId and
    /// Value.
    /// </summary>
    public static int Size => 20;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out LootBoxTake message)
    {
        var r = new WireReader(p);
        message = new LootBoxTake(
            r.I32(),
            r.I64(),
            r.I32(),
            r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I64(BoxId);
        w.I32(ItemId);
        w.I32(Value);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
