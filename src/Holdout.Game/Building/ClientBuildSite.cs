using Holdout.Engine.Core;
using Holdout.Game.Enemies;
using Holdout.Game.Players;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Game.Building;

/// <summary>
/// The client's side of the placement rule: the tiles of the chunks it was sent, the players of the
/// roster and the zombies it was told of where their records have them, and the stock the server told
/// the builder. A chunk is looked up by name only when the cell moves into another one or a chunk arrives,
/// so asking every frame allocates nothing.
/// </summary>
public sealed class ClientBuildSite : IBuildSite
{
    private WorldGenerator? world;
    private Block? chunk;
    private (int X, int Z) chunkAt = (int.MinValue, int.MinValue);
    private bool lookedUp;

    /// <summary>The roster, whose records say where the players stand.</summary>
    public PlayerManager? Roster { get; set; }

    /// <summary>The local player, whose stock pays.</summary>
    public Player? Builder { get; set; }

    /// <summary>The world root whose chunks hold the tiles; a new chunk there is looked for again.</summary>
    public WorldGenerator? World
    {
        get => world;
        set
        {
            if (ReferenceEquals(world, value)) return;
            if (world != null) world.ChunkBuilt -= OnChunkBuilt;
            world = value;
            if (world != null) world.ChunkBuilt += OnChunkBuilt;
            lookedUp = false;
        }
    }

    public int MapSize => WorldGenerator.blockLength * WorldGenerator.blockNum;

    public bool IsFreeGround(int x, int z) => TileCatalogue.Default.At(TileAt(x, z))?.Walkable == true;

    public bool PlayerOn(int x, int z)
    {
        if (Roster.Alive() is not { } roster) return false;
        foreach (var p in roster.PlayerList.Values)
            if (BuildPlacement.CellOf(p.PosX) == x && BuildPlacement.CellOf(p.PosZ) == z) return true;
        return false;
    }

    /// <summary>The roster of zombies holds the standing ones only: a fallen zombie leaves it.</summary>
    public bool ZombieNear(int x, int z, float distance)
    {
        foreach (var e in EnemySystem.EnemyList.Values)
        {
            float dx = e.PosX - x, dz = e.PosZ - z;
            if (dx * dx + dz * dz <= distance * distance) return true;
        }
        return false;
    }

    public int Held(int item) => Builder?.Stock.Of(item) ?? 0;

    /// <summary>The tile index at a cell from the chunk holding it, or -1 when that chunk is not here.</summary>
    public short TileAt(int x, int z)
    {
        int side = WorldGenerator.blockLength;
        if (side <= 0 || x < 0 || z < 0) return -1;
        var at = (x / side, z / side);
        if (at != chunkAt || (chunk != null && !chunk.Exists()) || (chunk == null && !lookedUp))
        {
            chunkAt = at;
            chunk = world.Alive()?.Node.Child(Block.TileName(at.Item1, at.Item2))?.GetComponent<Block>();
            lookedUp = true;
        }
        return chunk.Alive()?.TileAt(x, z) ?? -1;
    }

    private void OnChunkBuilt(int x, int z, byte[] tiles, int size) => lookedUp = false;
}
