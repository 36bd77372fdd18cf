namespace Holdout.Server.World;

/// <summary>
/// The health of the buildings on the map, as the combat rules see it: whether a cell holds a building and
/// damage to the one there. The building rules implement it; without them no cell holds a building.
/// </summary>
public interface IBuildingHealth
{
    /// <summary>True when the tile at the cell is a player's building.</summary>
    bool IsBuilding(int cellX, int cellZ);

    /// <summary>Damage to the building at the cell, by a player or by something else (null); false when there is none.</summary>
    bool Damage(int cellX, int cellZ, int amount, OnlinePlayer? by);
}
