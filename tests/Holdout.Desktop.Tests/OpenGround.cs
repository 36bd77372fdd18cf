using Holdout.Protocol;
using Holdout.Server.World;

namespace Holdout.Desktop.Tests;

/// <summary>Walkable ground of a map, for the pictures whose figures nothing may hide.</summary>
internal static class OpenGround
{
    /// <summary>The tile nearest the map's middle (searched every third) with walkable ground <paramref name="reach"/> tiles every way.</summary>
    public static (int X, int Z) Near(WorldMap map, int reach)
    {
        var tiles = TileCatalogue.Default;
        for (int r = 0; r < 300; r += 3)
            for (int z = 512 - r; z <= 512 + r; z += 3)
                for (int x = 512 - r; x <= 512 + r; x += 3)
                {
                    bool open = true;
                    for (int dz = -reach; dz <= reach && open; dz++)
                        for (int dx = -reach; dx <= reach && open; dx++)
                            open = tiles.At(map[x + dx, z + dz])?.Walkable == true;
                    if (open) return (x, z);
                }
        return (512, 512);
    }
}
