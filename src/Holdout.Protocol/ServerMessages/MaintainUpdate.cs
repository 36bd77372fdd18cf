/*
 * Carries two int32 values and, unlike MaintainInfo, puts no unused value in front, so the two
 * layouts differ by four bytes.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>A building's updated maintenance state.</summary>
public readonly record struct MaintainUpdate(int Num, int HP) : IMessage<MaintainUpdate>
{
    public static int Head => ServerHead.MaintainUpdate;

    public static int Size => 8;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out MaintainUpdate message)
    {
        var r = new WireReader(p);
        message = new MaintainUpdate(r.I32(), r.I32());
        // False below 8 bytes; a field that was cut off is then 0.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Num);
        w.I32(HP);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
