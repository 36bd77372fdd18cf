/*
 * Carries one int32 state code as its whole payload, read and written unchanged, with no check on
 * its range.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The outcome of claiming an advertisement reward.</summary>
public readonly record struct AdRewardResult(int State) : IMessage<AdRewardResult>
{
    public static int Head => ServerHead.AdRewardResult;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out AdRewardResult message)
    {
        var r = new WireReader(p);
        // The message is assigned before Ok is known, so its value counts only when the result is
        // true.
        message = new AdRewardResult(r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(State);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
