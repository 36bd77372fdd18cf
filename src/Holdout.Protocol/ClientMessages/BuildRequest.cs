namespace Holdout.Protocol.ClientMessages;

/// <summary>Places a building at a cell (whole metres, rounded half up) with its type plus orientation.</summary>
public readonly record struct BuildRequest(int Id, int X, int Z, int Building) : IMessage<BuildRequest>
{
    public static int Head => ClientHead.BuildRequest;

    public static int Size => 16;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out BuildRequest message)
    {
        var r = new WireReader(p);
        message = new BuildRequest(
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(X);
        w.I32(Z);
        w.I32(Building);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
