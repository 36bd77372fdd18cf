/*
 * Carries an id and a building's cell as three ints, and changes nothing in the layout between
 * Write and TryRead.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for a building's maintenance state.</summary>
public readonly record struct MaintainQuery(int Id, int X, int Z) : IMessage<MaintainQuery>
{
    public static int Head => ClientHead.MaintainQuery;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out MaintainQuery message)
    {
        var r = new WireReader(p);
        // The calls run left to right and each moves the reader on, so their order is the wire
        // order.
        message = new MaintainQuery(r.I32(), r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(X);
        w.I32(Z);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
