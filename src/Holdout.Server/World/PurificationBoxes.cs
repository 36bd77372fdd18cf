using Holdout.Protocol;

namespace Holdout.Server.World;

/// <summary>
/// The purification boxes: fixed places of the world, drawn from its seed on walkable ground, spread
/// apart over the whole map and kept clear of the loot boxes (no loot box within two tiles), so that a
/// player healing at one is never also standing at a box.
/// </summary>
public sealed class PurificationBoxes
{
    private const int TriesPerBox = 200;
    private const int ClearOfLoot = 2;

    public PurificationBoxes(WorldMap map, LootBoxField loot, int seed, int count)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(loot);
        var random = new Random(seed ^ 0x50C1EA5);
        var catalogue = TileCatalogue.Default;
        // As far apart as an even spread of the boxes would put them, halved so that there is room to choose.
        float spacing = count > 0 ? map.Size / (2f * MathF.Sqrt(count)) : 0;
        var places = new List<(int X, int Z)>(count);
        for (int tries = 0; places.Count < count && tries < count * TriesPerBox; tries++)
        {
            int x = random.Next(map.Size), z = random.Next(map.Size);
            if (catalogue.At(map[x, z])?.Walkable != true || NearLoot(map, loot, x, z) || Crowds(places, x, z, spacing)) continue;
            places.Add((x, z));
        }
        Places = places;
    }

    /// <summary>Each box's tile, in the order they were placed.</summary>
    public IReadOnlyList<(int X, int Z)> Places { get; }

    private static bool NearLoot(WorldMap map, LootBoxField loot, int x, int z)
    {
        for (int dz = -ClearOfLoot; dz <= ClearOfLoot; dz++)
            for (int dx = -ClearOfLoot; dx <= ClearOfLoot; dx++)
                if (map.Contains(x + dx, z + dz) && loot.IsBoxTile(map[x + dx, z + dz])) return true;
        return false;
    }

    private static bool Crowds(List<(int X, int Z)> places, int x, int z, float spacing)
    {
        foreach (var (px, pz) in places)
        {
            float dx = px - x, dz = pz - z;
            if (dx * dx + dz * dz < spacing * spacing) return true;
        }
        return false;
    }

    /// <summary>Whether a point stands in a box: within the radius of the box's tile.</summary>
    public bool Covers(float x, float z, float radius)
    {
        foreach (var (px, pz) in Places)
        {
            float dx = px - x, dz = pz - z;
            if (dx * dx + dz * dz <= radius * radius) return true;
        }
        return false;
    }

    /// <summary>The boxes nearest to a point, nearest first, at most <paramref name="most"/> of them.</summary>
    public List<(int X, int Z)> Nearest(float x, float z, int most)
    {
        var sorted = new List<(int X, int Z)>(Places);
        sorted.Sort((a, b) => Distance2(a, x, z).CompareTo(Distance2(b, x, z)));
        if (sorted.Count > most) sorted.RemoveRange(most, sorted.Count - most);
        return sorted;
    }

    private static float Distance2((int X, int Z) p, float x, float z) => (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z);
}
