/*
 * Carries two ints and a short as a packed payload, with Write and TryRead keeping the same field
 * order.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Buys an item into a slot.</summary>
public readonly record struct BuyRequest(int BuyerId, int ItemId, short Slot) : IMessage<BuyRequest>
{
    public static int Head => ClientHead.BuyRequest;

    /// <summary>
    /// 4 + 4 + 2 bytes: Slot travels as a short, so it takes half the room of an id.
    /// </summary>
    public static int Size => 10;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out BuyRequest message)
    {
        var r = new WireReader(p);
        message = new BuyRequest(r.I32(), r.I32(), r.I16());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(BuyerId);
        w.I32(ItemId);
        w.I16(Slot);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
