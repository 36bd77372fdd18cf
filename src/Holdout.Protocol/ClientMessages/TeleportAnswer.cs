/*
 * Carries an id and the decision, so one message type serves both for accepting and for refusing.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Accepts or refuses a teleport request.</summary>
public readonly record struct TeleportAnswer(int Id, bool Accept) : IMessage<TeleportAnswer>
{
    public static int Head => ClientHead.TeleportAnswer;

    public static int Size => 5;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out TeleportAnswer message)
    {
        var r = new WireReader(p);
        // Id is read before the flag, as in Write; the flag is the fifth and last byte.
        message = new TeleportAnswer(r.I32(), r.Bool());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Bool(Accept);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
