using Holdout.Protocol;
using Holdout.Server.Economy;

namespace Holdout.Server.World;

/// <summary>One loot box: its tile, its id, its band, what it holds now, and when it fills again (after a take).</summary>
public sealed class LootBox(int x, int z, RiskBand band)
{
    public int X { get; } = x;

    public int Z { get; } = z;

    public long Id { get; } = LootBoxIds.Of(x, z);

    public RiskBand Band { get; } = band;

    public List<int> Contents { get; } = [];

    /// <summary>The world time, in seconds, at which the box is filled afresh; null while nothing has been taken.</summary>
    public double? RestockAt { get; set; }
}

/// <summary>
/// The loot boxes of the world, placed from the world seed: at most one in each cell of the rules' grid,
/// with the chance of the cell's risk band, on a walkable tile, which becomes the box's tile. More and
/// fuller boxes stand in the high-risk interior than along the edge.
/// </summary>
public sealed class LootBoxField
{
    private const int TriesPerCell = 8;

    private readonly Dictionary<long, LootBox> byId = [];
    private readonly Random random;
    private readonly short boxTile;

    public LootBoxField(WorldMap map, LootRules rules, int seed, float bandWidth = 100f)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(rules);
        Rules = rules;
        random = new Random(seed ^ 0x10070B0);
        var catalogue = TileCatalogue.Default;
        boxTile = catalogue.IndexOf(TileName);
        int cell = rules.CellSize;
        for (int cz = 0; cz < map.Size; cz += cell)
            for (int cx = 0; cx < map.Size; cx += cell)
            {
                var band = RiskBands.Of(cx + cell / 2f, cz + cell / 2f, map.Size, bandWidth);
                if (random.NextDouble() >= rules.Bands[band].Chance) continue;
                for (int t = 0; t < TriesPerCell; t++)
                {
                    int x = cx + random.Next(Math.Min(cell, map.Size - cx)), z = cz + random.Next(Math.Min(cell, map.Size - cz));
                    if (catalogue.At(map[x, z])?.Walkable != true) continue;
                    map[x, z] = boxTile;
                    var box = new LootBox(x, z, RiskBands.Of(x, z, map.Size, bandWidth));
                    Fill(box);
                    byId[box.Id] = box;
                    break;
                }
            }
    }

    /// <summary>The tile a loot box stands on.</summary>
    public const string TileName = "战利品箱";

    public LootRules Rules { get; }

    public IReadOnlyCollection<LootBox> Boxes => byId.Values;

    public LootBox? Find(long id) => byId.GetValueOrDefault(id);

    /// <summary>Whether a tile index is the loot box tile.</summary>
    public bool IsBoxTile(short tile) => tile == boxTile;

    /// <summary>Rolls a box's contents afresh from its band's table.</summary>
    public void Fill(LootBox box)
    {
        ArgumentNullException.ThrowIfNull(box);
        Rules.Bands[box.Band].Roll(random, box.Contents);
        box.RestockAt = null;
    }

    /// <summary>Whether a point is close enough to a box to use it: within the reach of its tile's centre on both axes.</summary>
    public bool IsAt(LootBox box, float x, float z)
    {
        ArgumentNullException.ThrowIfNull(box);
        return Math.Abs(x - box.X) <= Rules.Reach && Math.Abs(z - box.Z) <= Rules.Reach;
    }
}
