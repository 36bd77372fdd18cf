/*
 * Carries one int as its whole payload, with Write and TryRead as exact counterparts.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>The logged-in player enters the world.</summary>
public readonly record struct EnterGame(int Id) : IMessage<EnterGame>
{
    public static int Head => ClientHead.EnterGame;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out EnterGame message)
    {
        var r = new WireReader(p);
        message = new EnterGame(r.I32());
        // The reader's state is checked after the read, so message is already set when this is
        // false.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
