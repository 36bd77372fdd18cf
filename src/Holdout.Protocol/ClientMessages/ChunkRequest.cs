/*
 * Carries a point and an id as three ints, read back in the order they are written.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for the chunk holding a point (whole units).</summary>
public readonly record struct ChunkRequest(int X, int Z, int Id) : IMessage<ChunkRequest>
{
    public static int Head => ClientHead.ChunkRequest;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out ChunkRequest message)
    {
        var r = new WireReader(p);
        message = new ChunkRequest(r.I32(), r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(X);
        w.I32(Z);
        // Id goes last here, while BuildingEnter and MaintainQuery put it first, so the layouts
        // are not interchangeable despite equal sizes.
        w.I32(Id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
