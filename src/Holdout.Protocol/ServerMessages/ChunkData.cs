namespace Holdout.Protocol.ServerMessages;

/// <summary>One chunk's tiles: the world x and z of its origin in whole units, then the tile data.</summary>
public sealed record ChunkData(int X, int Z, byte[] Tiles)
{
    public const int Head = ServerHead.ChunkData;

    /// <summary>Decodes the payload, copying the tile data into a new array of size - 8 bytes.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out ChunkData? message)
    {
        message = null;
        if (p.Length < 8) return false;
        message = new ChunkData(Wire.I32(p, 0), Wire.I32(p, 4), p[8..].ToArray());
        return true;
    }

    public byte[] ToPayload()
    {
        var p = new byte[8 + Tiles.Length];
        Wire.PutI32(p, 0, X);
        Wire.PutI32(p, 4, Z);
        Tiles.CopyTo(p, 8);
        return p;
    }
}
