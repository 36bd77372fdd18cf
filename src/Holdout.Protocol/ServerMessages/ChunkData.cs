using System.Diagnostics.CodeAnalysis;

namespace Holdout.Protocol.ServerMessages;

/// <summary>One chunk's tiles: the world x and z of its origin in whole units, then the tile data.</summary>
public sealed record ChunkData(int X, int Z, byte[] Tiles) : IMessage<ChunkData>
{
    public static int Head => ServerHead.ChunkData;

    public static int Size => 8;

    public int Length => Size + Tiles.Length;

    /// <summary>Decodes the payload, copying the tile data into a new array of size - 8 bytes.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, [MaybeNullWhen(false)] out ChunkData message)
    {
        message = null;
        var r = new WireReader(p);
        int x = r.I32(), z = r.I32();
        if (!r.Ok) return false;
        message = new ChunkData(x, z, r.Rest().ToArray());
        return true;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(X);
        w.I32(Z);
        w.Bytes(Tiles);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
