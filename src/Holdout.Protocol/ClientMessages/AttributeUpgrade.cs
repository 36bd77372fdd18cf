/*
 * Carries an int and a short as a packed payload, written and read in the same order.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Spends an attribute point.</summary>
public readonly record struct AttributeUpgrade(int Id, short Type) : IMessage<AttributeUpgrade>
{
    public static int Head => ClientHead.AttributeUpgrade;

    /// <summary>
    /// Four bytes for Id plus two for Type; widening Type means changing this, TryRead and Write
    /// together.
    /// </summary>
    public static int Size => 6;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out AttributeUpgrade message)
    {
        var r = new WireReader(p);
        message = new AttributeUpgrade(r.I32(), r.I16());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I16(Type);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
