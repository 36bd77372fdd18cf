/*
 * Carries the outcome of a teleport request as one int32, passed on without interpretation.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The outcome of a teleport request.</summary>
public readonly record struct TeleportResult(int State) : IMessage<TeleportResult>
{
    public static int Head => ServerHead.TeleportResult;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out TeleportResult message)
    {
        var r = new WireReader(p);
        message = new TeleportResult(r.I32());
        // False below 4 bytes; State is then 0, which did not come from the server.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(State);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
