/*
 * Carries a tile's coordinates and its new value; no player id is part of the payload.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks to change the tile under the player (whole metres).</summary>
public readonly record struct TileEdit(int X, int Z, short Value) : IMessage<TileEdit>
{
    public static int Head => ClientHead.TileEdit;

    /// <summary>
    /// 4 + 4 + 2 bytes, as Value is a short and must be read with I16.
    /// </summary>
    public static int Size => 10;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out TileEdit message)
    {
        var r = new WireReader(p);
        message = new TileEdit(r.I32(), r.I32(), r.I16());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(X);
        w.I32(Z);
        w.I16(Value);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
