namespace Holdout.Protocol;

/// <summary>
/// What one side knows of the ground around a build: the server from its map and the players and zombies
/// it keeps, the client from the chunks, players and zombies it was sent and the stock it was told.
/// </summary>
public interface IBuildSite
{
    /// <summary>The map's side in cells.</summary>
    int MapSize { get; }

    /// <summary>Whether a cell is walkable ground with nothing built on it (a cell not known is not).</summary>
    bool IsFreeGround(int x, int z);

    /// <summary>Whether a player stands on a cell (the cell its position rounds to).</summary>
    bool PlayerOn(int x, int z);

    /// <summary>Whether a standing zombie is within a distance of a cell's centre.</summary>
    bool ZombieNear(int x, int z, float distance);

    /// <summary>The units of an item the builder holds.</summary>
    int Held(int item);
}
