/*
 * Carries two ints, the id first and the target player second, in a packed payload.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks to teleport to another player.</summary>
public readonly record struct TeleportRequest(int Id, int TargetId) : IMessage<TeleportRequest>
{
    public static int Head => ClientHead.TeleportRequest;

    public static int Size => 8;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out TeleportRequest message)
    {
        var r = new WireReader(p);
        // Both are ints, so only the order of these reads keeps the two players apart; it must
        // follow Write.
        message = new TeleportRequest(r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(TargetId);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
