namespace Holdout.Server.Data;

/// <summary>A building as the database keeps it: cell, tile, owner, material, health and the players let use it.</summary>
public sealed record StoredBuilding(int X, int Z, short Tile, int OwnerId, int Material, int HP, IReadOnlyList<int> Permitted);
