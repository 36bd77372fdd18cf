using Holdout.Protocol;

namespace Holdout.Server.World;

/// <summary>
/// Whether a player's walk runs into a building: buildings fill their whole cell (tiles are centred on
/// whole coordinates), and a walk that starts on a building's cell may leave it but no walk may enter one.
/// </summary>
public static class BuildingBlock
{
    private static readonly bool[] BuildingTile = Tiles();

    private static bool[] Tiles()
    {
        var catalogue = TileCatalogue.Default;
        var tiles = new bool[catalogue.Count];
        for (int i = 0; i < tiles.Length; i++) tiles[i] = catalogue.At(i)?.IsBuilding == true;
        return tiles;
    }

    public static bool IsBuilding(WorldMap map, int x, int z)
    {
        if (!map.Contains(x, z)) return false;
        int t = map[x, z];
        return t >= 0 && t < BuildingTile.Length && BuildingTile[t];
    }

    /// <summary>True when the straight walk from a to b enters a building's cell other than the one it starts on (corners included).</summary>
    public static bool Crosses(WorldMap map, float ax, float az, float bx, float bz)
    {
        ArgumentNullException.ThrowIfNull(map);
        int startX = GridPath.CellOf(ax), startZ = GridPath.CellOf(az);
        for (var walk = new CellWalk(ax, az, bx, bz); walk.MoveNext();)
            if ((walk.X != startX || walk.Z != startZ) && IsBuilding(map, walk.X, walk.Z)) return true;
        return false;
    }
}
