using Holdout.Protocol;

namespace Holdout.Server.World;

/// <summary>
/// The server's world: blockNum x blockNum chunks of blockLength x blockLength tiles, generated from a seed
/// as rolling meadows with lakes, sand shores, forests, rocky ground and old roads.
/// </summary>
public sealed class WorldMap
{
    private readonly short[] tiles;
    private readonly int seed;

    public WorldMap(int blockLength, int blockNum, int seed)
    {
        if (blockLength <= 0 || blockNum <= 0) throw new ArgumentOutOfRangeException(nameof(blockLength), "the map needs a positive size");
        BlockLength = blockLength;
        BlockNum = blockNum;
        this.seed = seed;
        tiles = new short[Size * Size];
        Generate();
    }

    public int BlockLength { get; }

    public int BlockNum { get; }

    /// <summary>Tiles along each side of the whole map.</summary>
    public int Size => BlockLength * BlockNum;

    public bool Contains(int x, int z) => x >= 0 && z >= 0 && x < Size && z < Size;

    public short this[int x, int z]
    {
        get => tiles[z * Size + x];
        set => tiles[z * Size + x] = value;
    }

    /// <summary>The tile data of the chunk holding a point: its origin and blockLength² indices in rows of z.</summary>
    public (int X, int Z, byte[] Tiles) Chunk(int cx, int cz)
    {
        int x0 = cx * BlockLength, z0 = cz * BlockLength;
        var data = new byte[BlockLength * BlockLength * 2];
        int k = 0;
        for (int i = 0; i < BlockLength; i++)
            for (int j = 0; j < BlockLength; j++, k += 2)
                Wire.PutI16(data, k, this[x0 + j, z0 + i]);
        return (x0, z0, data);
    }

    /// <summary>The walkable tile nearest to a point, searching outward in rings.</summary>
    public (int X, int Z) NearestWalkable(int x, int z)
    {
        var catalogue = TileCatalogue.Default;
        for (int r = 0; r < Size; r++)
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r) continue;
                    int tx = x + dx, tz = z + dz;
                    if (Contains(tx, tz) && catalogue.At(this[tx, tz])?.Walkable == true) return (tx, tz);
                }
        return (x, z);
    }

    private void Generate()
    {
        var c = TileCatalogue.Default;
        short grass = c.IndexOf("草地"), dry = c.IndexOf("枯草"), dirt = c.IndexOf("泥土"), sand = c.IndexOf("沙地"),
            road = c.IndexOf("碎石路"), water = c.IndexOf("水"), pine = c.IndexOf("松树"), dead = c.IndexOf("枯树"),
            rock = c.IndexOf("岩石"), bush = c.IndexOf("灌木");
        int roadEvery = Math.Max(BlockLength * 3, 24);
        for (int z = 0; z < Size; z++)
            for (int x = 0; x < Size; x++)
            {
                float height = Noise(x, z, 40f, 0) * 0.65f + Noise(x, z, 13f, 1) * 0.35f;
                float moisture = Noise(x, z, 28f, 2);
                float detail = Hash(x, z, 3);
                short t;
                if (height < 0.3f) t = water;
                else if (height < 0.34f) t = sand;
                else if (x % roadEvery == roadEvery / 2 || z % roadEvery == roadEvery / 2) t = road;
                else if (height > 0.72f) t = detail < 0.25f ? rock : dirt;
                else if (moisture > 0.6f) t = detail < 0.35f ? pine : detail < 0.45f ? bush : grass;
                else if (moisture < 0.3f) t = detail < 0.05f ? dead : dry;
                else t = detail < 0.04f ? pine : detail < 0.07f ? bush : detail < 0.09f ? rock : grass;
                this[x, z] = t;
            }
    }

    /// <summary>Smooth value noise in [0, 1) at a scale in tiles.</summary>
    private float Noise(int x, int z, float scale, int layer)
    {
        float fx = x / scale, fz = z / scale;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        float tx = Smooth(fx - ix), tz = Smooth(fz - iz);
        float a = Hash(ix, iz, layer + 10), b = Hash(ix + 1, iz, layer + 10), c = Hash(ix, iz + 1, layer + 10), d = Hash(ix + 1, iz + 1, layer + 10);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), tz);
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A repeatable pseudo-random value in [0, 1) for a point, a layer and the seed.</summary>
    private float Hash(int x, int z, int layer)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)z * 0xC2B2AE3Du ^ (uint)layer * 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }
}
