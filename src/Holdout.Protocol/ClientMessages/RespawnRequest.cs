/*
 * Carries one int, the whole payload, in the same form that TryRead expects back.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>The dead local player asks to come back.</summary>
public readonly record struct RespawnRequest(int Id) : IMessage<RespawnRequest>
{
    public static int Head => ClientHead.RespawnRequest;

    /// <summary>
    /// The size matches the single I32 in Write; a further field would have to be added to it.
    /// </summary>
    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out RespawnRequest message)
    {
        var r = new WireReader(p);
        message = new RespawnRequest(r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
