using Holdout.Protocol;
using Holdout.Server.Data;

namespace Holdout.Server.World;

/// <summary>
/// A player's building on a map cell: its tile (kind and orientation), its owner, the material it holds
/// against decay, its health, the players its owner lets use it, and the ground it stands on (the tile
/// that comes back when it falls).
/// </summary>
public sealed class Building(int x, int z, short tile, BuildingKind kind, int ownerId, short ground)
{
    /// <summary>The most players one owner may let use a building.</summary>
    public const int MaxPermitted = 32;

    public int X { get; } = x;

    public int Z { get; } = z;

    public short Tile { get; } = tile;

    public BuildingKind Kind { get; } = kind;

    public int OwnerId { get; } = ownerId;

    public short Ground { get; } = ground;

    public int Material { get; set; }

    public int HP { get; set; } = kind.StartHealth;

    /// <summary>The players the owner lets use it, in the order they were let.</summary>
    public List<int> Permitted { get; } = [];

    /// <summary>Whether a player may add material to it, see its permissions and go inside: its owner and the players let.</summary>
    public bool Admits(int playerId) => playerId == OwnerId || Permitted.Contains(playerId);

    /// <summary>What the database keeps of it.</summary>
    public StoredBuilding Snapshot() => new(X, Z, Tile, OwnerId, Material, HP, [.. Permitted]);
}
