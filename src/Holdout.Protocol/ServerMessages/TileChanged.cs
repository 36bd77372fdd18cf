/*
 * Carries a tile's position and its new data index in 10 bytes.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>One tile of the world changed.</summary>
public readonly record struct TileChanged(int X, int Z, short DataIndex) : IMessage<TileChanged>
{
    public static int Head => ServerHead.TileChanged;

    public static int Size => 10;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out TileChanged message)
    {
        var r = new WireReader(p);
        // The index is an int16, unlike the two int32 coordinates before it: 4 + 4 + 2 = 10.
        message = new TileChanged(r.I32(), r.I32(), r.I16());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(X);
        w.I32(Z);
        w.I16(DataIndex);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
