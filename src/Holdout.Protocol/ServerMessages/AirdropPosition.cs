/*
 * Carries two int32 coordinates, X in bytes 0 to 3 and Z in bytes 4 to 7, as plain whole numbers
 * without the centimetre scaling.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>Where the last airdrop landed, in whole metres.</summary>
public readonly record struct AirdropPosition(int X, int Z) : IMessage<AirdropPosition>
{
    public static int Head => ServerHead.AirdropPosition;

    public static int Size => 8;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out AirdropPosition message)
    {
        var r = new WireReader(p);
        // Arguments are evaluated left to right, so X is read first, as Write puts it.
        message = new AirdropPosition(r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(X);
        w.I32(Z);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
