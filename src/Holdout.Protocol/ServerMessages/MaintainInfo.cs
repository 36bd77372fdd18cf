/*
 * Carries three int32 values, 12 bytes in all, written in the order they are read.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>A building's maintenance state; the first value is not used.</summary>
public readonly record struct MaintainInfo(int Unused, int Num, int HP) : IMessage<MaintainInfo>
{
    public static int Head => ServerHead.MaintainInfo;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out MaintainInfo message)
    {
        var r = new WireReader(p);
        // The unused first value must still be read, or Num and HP would each come from four bytes
        // too early.
        message = new MaintainInfo(r.I32(), r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Unused);
        w.I32(Num);
        w.I32(HP);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
