/*
 * Carries the outcome of a registration as a single int32.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The answer to a registration: 0 done, -1 the name exists.</summary>
public readonly record struct RegisterResult(int Result) : IMessage<RegisterResult>
{
    public static int Head => ServerHead.RegisterResult;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out RegisterResult message)
    {
        var r = new WireReader(p);
        message = new RegisterResult(r.I32());
        // A short payload leaves Result 0, the same value as done, so Result means something only
        // when this is true.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Result);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
