namespace Holdout.Protocol.ClientMessages;

/// <summary>The once-a-second sign of life: the client's UTC time in milliseconds and who sent it (1 the cycle, 2 before a video).</summary>
public readonly record struct Heartbeat(long ClientMilliseconds, int OtherCmd) : IMessage<Heartbeat>
{
    public static int Head => ClientHead.Heartbeat;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out Heartbeat message)
    {
        var r = new WireReader(p);
        message = new Heartbeat(r.I64(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I64(ClientMilliseconds);
        w.I32(OtherCmd);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
