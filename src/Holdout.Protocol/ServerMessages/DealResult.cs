/*
 * Carries one int32 result code, which travels unchanged in both directions through the codec.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The outcome of a purchase.</summary>
public readonly record struct DealResult(int Result) : IMessage<DealResult>
{
    public static int Head => ServerHead.DealResult;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out DealResult message)
    {
        var r = new WireReader(p);
        message = new DealResult(r.I32());
        // False when the payload was too short for the int32; longer payloads are not rejected
        // here.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Result);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
