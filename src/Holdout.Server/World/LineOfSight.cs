using Holdout.Protocol;

namespace Holdout.Server.World;

/// <summary>
/// What stands between two points for a projectile. The clients give every tile that cannot be walked on
/// (trees, rocks, bushes, water, loot boxes, buildings) a body two metres high and 0.9 wide, and a
/// projectile 0.16 wide is stopped by the first body it touches; since such a projectile cannot pass
/// anywhere through the whole cell of such a tile (not even along the seam between two), the server takes
/// the whole cell as the body, which is never stricter than the clients. Outside the map, and on a tile
/// the catalogue does not know, nothing stands: the clients build no body there.
/// </summary>
public static class LineOfSight
{
    private static readonly bool[] Blocking = Tiles();

    private static bool[] Tiles()
    {
        var catalogue = TileCatalogue.Default;
        var tiles = new bool[catalogue.Count];
        for (int i = 0; i < tiles.Length; i++) tiles[i] = catalogue.At(i) is { Walkable: false };
        return tiles;
    }

    /// <summary>Whether the tile of a cell stops a projectile.</summary>
    public static bool Stops(WorldMap map, int x, int z)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (!map.Contains(x, z)) return false;
        int t = map[x, z];
        return t >= 0 && t < Blocking.Length && Blocking[t];
    }

    /// <summary>
    /// How many metres from a the segment a to b runs before it enters the first cell that stops a
    /// projectile (0 when a stands in one); +infinity when it crosses none.
    /// </summary>
    public static float FirstBlock(WorldMap map, float ax, float az, float bx, float bz)
    {
        ArgumentNullException.ThrowIfNull(map);
        float length = MathF.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az));
        for (var walk = new CellWalk(ax, az, bx, bz); walk.MoveNext();)
            if (Stops(map, walk.X, walk.Z)) return walk.Enter * length;
        return float.PositiveInfinity;
    }
}
