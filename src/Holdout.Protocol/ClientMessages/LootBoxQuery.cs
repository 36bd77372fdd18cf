/*
 * Carries an int id and a 64-bit box id as twelve packed bytes.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for a loot box's items.</summary>
public readonly record struct LootBoxQuery(int Id, long BoxId) : IMessage<LootBoxQuery>
{
    public static int Head => ClientHead.LootBoxQuery;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out LootBoxQuery message)
    {
        var r = new WireReader(p);
        message = new LootBoxQuery(r.I32(), r.I64());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        // LootBoxId.Of makes such an id from a cell: (3, 7) gives 3 * 1000000 + 7 = 3000007.
        w.I64(BoxId);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
