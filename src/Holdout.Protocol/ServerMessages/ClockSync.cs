namespace Holdout.Protocol.ServerMessages;

/// <summary>The echo of a heartbeat: the client time it carried and the marker -1.</summary>
public readonly record struct ClockSync(long EchoedMilliseconds, int Marker) : IMessage<ClockSync>
{
    public static int Head => ServerHead.ClockSync;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out ClockSync message)
    {
        var r = new WireReader(p);
        message = new ClockSync(r.I64(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I64(EchoedMilliseconds);
        w.I32(Marker);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
