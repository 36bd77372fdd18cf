using Holdout.Protocol;
using Holdout.Server.Economy;

namespace Holdout.Server.World;

/// <summary>One loot box: its tile, its id, its band, what it holds now, and when it fills again (after a take).</summary>
public sealed class LootBox(int x, int z, RiskBand band, bool airdropped = false)
{
    public int X { get; } = x;

    public int Z { get; } = z;

    public long Id { get; } = LootBoxIds.Of(x, z);

    public RiskBand Band { get; } = band;

    public List<int> Contents { get; } = [];

    /// <summary>Dropped from the air: filled from the airdrop table, once, and taken away when emptied or old.</summary>
    public bool Airdropped { get; } = airdropped;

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

    /// <summary>
    /// Puts a new box on a tile (an airdrop's), filled; the tile becomes the box tile. The tile it stood on
    /// is returned, for the box's removal to put back.
    /// </summary>
    public short Add(WorldMap map, LootBox box)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(box);
        if (byId.ContainsKey(box.Id)) throw new InvalidOperationException($"a box already stands at ({box.X}, {box.Z})");
        short under = map[box.X, box.Z];
        map[box.X, box.Z] = boxTile;
        Fill(box);
        byId[box.Id] = box;
        return under;
    }

    /// <summary>Takes a box away, putting back the tile it stood on.</summary>
    public void Remove(WorldMap map, LootBox box, short under)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(box);
        if (!byId.Remove(box.Id)) return;
        map[box.X, box.Z] = under;
    }

    /// <summary>Whether a tile index is the loot box tile.</summary>
    public bool IsBoxTile(short tile) => tile == boxTile;

    /// <summary>Rolls a box's contents afresh from its band's table.</summary>
    public void Fill(LootBox box)
    {
        ArgumentNullException.ThrowIfNull(box);
        (box.Airdropped ? Rules.Airdrop : Rules.Bands[box.Band]).Roll(random, box.Contents);
        box.RestockAt = null;
    }

    /// <summary>Whether a point is close enough to a box to use it: within the reach of its tile's centre on both axes.</summary>
    public bool IsAt(LootBox box, float x, float z)
    {
        ArgumentNullException.ThrowIfNull(box);
        return Math.Abs(x - box.X) <= Rules.Reach && Math.Abs(z - box.Z) <= Rules.Reach;
    }
}
