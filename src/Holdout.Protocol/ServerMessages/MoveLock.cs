/*
 * Carries one int32 that permits or forbids movement, kept raw, so the receiver applies the
 * 1-or-more test.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>Whether the local player may move: 1 or more yes, else no.</summary>
public readonly record struct MoveLock(int Value) : IMessage<MoveLock>
{
    public static int Head => ServerHead.MoveLock;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out MoveLock message)
    {
        var r = new WireReader(p);
        message = new MoveLock(r.I32());
        // A short payload leaves Value 0, which also reads as no, so check this result first.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Value);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
