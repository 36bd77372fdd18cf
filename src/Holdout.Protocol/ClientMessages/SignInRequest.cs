/*
 * Carries one int as its payload and nothing about the day itself.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Signs in for the day.</summary>
public readonly record struct SignInRequest(int Id) : IMessage<SignInRequest>
{
    public static int Head => ClientHead.SignInRequest;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out SignInRequest message)
    {
        var r = new WireReader(p);
        message = new SignInRequest(r.I32());
        // The outcome comes from the reader after its one read, and message is set in either case.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
