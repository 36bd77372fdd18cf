namespace Holdout.Protocol.ServerMessages;

/// <summary>The size of the world: tiles along a chunk edge and chunks along the map edge.</summary>
public readonly record struct MapSize(int BlockLength, int BlockNum) : IMessage<MapSize>
{
    public static int Head => ServerHead.MapSize;

    public static int Size => 8;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out MapSize message)
    {
        var r = new WireReader(p);
        message = new MapSize(r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(BlockLength);
        w.I32(BlockNum);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
