/*
 * Carries the id of the player who asks to teleport, as a single int32.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>Another player asks to teleport to the local player.</summary>
public readonly record struct TeleportAsk(int Id) : IMessage<TeleportAsk>
{
    public static int Head => ServerHead.TeleportAsk;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out TeleportAsk message)
    {
        var r = new WireReader(p);
        message = new TeleportAsk(r.I32());
        // A short payload gives Id 0 and false, so check this before using the id.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
