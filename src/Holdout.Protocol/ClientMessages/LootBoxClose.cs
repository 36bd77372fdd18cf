/*
 * Carries a box id alone as a 64-bit value; unlike LootBoxQuery and LootBoxTake it holds no other
 * id.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Closes a loot box.</summary>
public readonly record struct LootBoxClose(long BoxId) : IMessage<LootBoxClose>
{
    public static int Head => ClientHead.LootBoxClose;

    /// <summary>
    /// Eight bytes, since BoxId is a long on the wire too.
    /// </summary>
    public static int Size => 8;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out LootBoxClose message)
    {
        var r = new WireReader(p);
        message = new LootBoxClose(r.I64());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I64(BoxId);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
