/*
 * Carries the sign-in's state, day and value as three int32 values in that order.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The outcome of the daily sign-in.</summary>
public readonly record struct SignInResult(int State, int Day, int Value) : IMessage<SignInResult>
{
    public static int Head => ServerHead.SignInResult;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out SignInResult message)
    {
        var r = new WireReader(p);
        message = new SignInResult(r.I32(), r.I32(), r.I32());
        // False below 12 bytes: with 8 bytes State and Day are read and Value is 0.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(State);
        w.I32(Day);
        w.I32(Value);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
