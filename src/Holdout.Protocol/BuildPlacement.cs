using System.Collections.Frozen;

namespace Holdout.Protocol;

/// <summary>
/// Where a building may be raised: the one rule that the server judges a build request by and that the
/// client's preview shows, so that the preview is green exactly where the server would build. The checks
/// run in a fixed order and the first that fails gives the reason, in the server's words.
/// </summary>
public static class BuildPlacement
{
    /// <summary>How far from its builder, centre to centre, a building may go unless the server is set otherwise.</summary>
    public const float DefaultReach = 3f;

    /// <summary>The width of the low-risk band along the map's edges unless the server is set otherwise.</summary>
    public const float DefaultBandWidth = 100f;

    /// <summary>How near a cell's centre a zombie keeps a building off it: one standing there would be walled in.</summary>
    public const float ZombieClearance = 0.75f;

    public const string NotABuilding = "不是建筑";
    public const string OffTheMap = "在地图外";
    public const string NotFreeGround = "格子不是空地";
    public const string SpawnBand = "在出生的低风险地带";
    public const string TooFar = "太远";
    public const string PlayerOnCell = "有玩家站在格子上";
    public const string ZombieOnCell = "有僵尸在格子上";
    public const string NotEnoughMaterial = "材料不足";

    /// <summary>What a refusal says before its reason.</summary>
    public const string RefusalPrefix = "无法建造: ";

    private static readonly FrozenDictionary<string, string> Refusals = new[]
    {
        NotABuilding, OffTheMap, NotFreeGround, SpawnBand, TooFar, PlayerOnCell, ZombieOnCell, NotEnoughMaterial,
    }.ToFrozenDictionary(reason => reason, reason => RefusalPrefix + reason, StringComparer.Ordinal);

    /// <summary>
    /// Why <paramref name="kind"/> may not go on the cell (x, z) for a builder standing at (builderX,
    /// builderZ), or null when it may: a building at all; on the map; on free ground; outside the low-risk
    /// band where players appear; within reach; with nobody on the cell and no zombie at it; and with the
    /// whole cost in the builder's stock.
    /// </summary>
    public static string? Problem(IBuildSite site, BuildingKind? kind, int x, int z, float builderX, float builderZ,
        float reach = DefaultReach, float bandWidth = DefaultBandWidth)
    {
        ArgumentNullException.ThrowIfNull(site);
        if (kind == null) return NotABuilding;
        int size = site.MapSize;
        if (x < 0 || z < 0 || x >= size || z >= size) return OffTheMap;
        if (!site.IsFreeGround(x, z)) return NotFreeGround;
        if (InSpawnBand(x, z, size, bandWidth)) return SpawnBand;
        if (!InReach(builderX, builderZ, x, z, reach)) return TooFar;
        if (site.PlayerOn(x, z)) return PlayerOnCell;
        if (site.ZombieNear(x, z, ZombieClearance)) return ZombieOnCell;
        foreach (var cost in kind.Cost)
            if (site.Held(cost.Item) < cost.Count) return NotEnoughMaterial;
        return null;
    }

    /// <summary>A reason of <see cref="Problem"/> as the refusal shows it ("无法建造: 太远"), made once per reason.</summary>
    public static string RefusalOf(string problem)
    {
        ArgumentNullException.ThrowIfNull(problem);
        return Refusals.TryGetValue(problem, out var text) ? text : RefusalPrefix + problem;
    }

    /// <summary>The cell a coordinate stands in: cells are centred on whole metres.</summary>
    public static int CellOf(float v) => (int)MathF.Floor(v + 0.5f);

    /// <summary>Whether a cell lies in the low-risk band along the edges, nearer than the band's width to the nearest edge.</summary>
    public static bool InSpawnBand(int x, int z, int mapSize, float bandWidth)
    {
        float edge = MathF.Min(MathF.Min(x, z), MathF.Min(mapSize - 1 - x, mapSize - 1 - z));
        return edge < bandWidth;
    }

    /// <summary>Whether a cell's centre is within reach of a point.</summary>
    public static bool InReach(float fromX, float fromZ, int x, int z, float reach)
    {
        float dx = fromX - x, dz = fromZ - z;
        return dx * dx + dz * dz <= reach * reach;
    }
}
