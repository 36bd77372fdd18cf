using Holdout.Protocol;
using Holdout.Server.World;

namespace Holdout.Server.Systems;

/// <summary>
/// The server's side of the placement rule: the ground of its own map and the buildings on it, the
/// players in the world where the server has them, its zombies, and the builder's stock.
/// </summary>
internal sealed class PlacementSite(GameWorld world, IReadOnlyDictionary<(int X, int Z), Building> buildings, ZombieSystem? zombies) : IBuildSite
{
    /// <summary>The player asking to build, whose stock pays.</summary>
    public OnlinePlayer? Builder { get; set; }

    public int MapSize => world.Map.Size;

    public bool IsFreeGround(int x, int z) =>
        world.Map.Contains(x, z) && TileCatalogue.Default.At(world.Map[x, z])?.Walkable == true && !buildings.ContainsKey((x, z));

    public bool PlayerOn(int x, int z)
    {
        foreach (var p in world.InGame.Values)
            if (BuildPlacement.CellOf(p.Progress.PosX) == x && BuildPlacement.CellOf(p.Progress.PosZ) == z) return true;
        return false;
    }

    public bool ZombieNear(int x, int z, float distance) => zombies?.CountNear(x, z, distance) > 0;

    public int Held(int item) => Builder?.Progress.Stock.GetValueOrDefault(item) ?? 0;
}
