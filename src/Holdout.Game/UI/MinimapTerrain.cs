using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Game.UI;

/// <summary>
/// The minimap's ground: a picture of the whole world in the sprite atlas, dark where nothing is known yet,
/// painted from the tiles of each chunk as it arrives and of each tile the server changes, so the map fills
/// in as the player explores and costs nothing in frames where nothing arrives. Each pixel shows the tile at
/// its centre, buildings in one bright colour; the unknown is tinted by its risk zone, so the map shows where
/// danger lies before it is explored. The loot boxes of the chunks seen get markers of their own
/// under <see cref="BoxMarkers"/>, which sits at the map corner that stands for world (0, 0).
/// </summary>
#pragma warning disable CA1051 // scene-wired fields
public sealed class MinimapTerrain : Component
{
    public const string SpriteName = "小地图/地形";

    /// <summary>Pixels along each side of the picture, whatever the world's size.</summary>
    public const int Side = 256;

    /// <summary>The unknown in the low, medium and high risk zones: the zones' colours, darkened.</summary>
    public static readonly Color UnknownLow = new(0.06f, 0.17f, 0.08f, 0.9f);
    public static readonly Color UnknownMedium = new(0.07f, 0.09f, 0.22f, 0.9f);
    public static readonly Color UnknownHigh = new(0.22f, 0.06f, 0.05f, 0.9f);
    public static readonly Color Building = new(1f, 0.62f, 0.2f);

    public Node? BoxMarkers;
    public Node? BoxMarker;

    private readonly short[] shown = new short[Side * Side];
    private readonly uint[] region = new uint[Side * Side];
    private readonly uint[] fog = new uint[Side * Side];
    private readonly Dictionary<(int X, int Z), Node> boxes = [];
    private readonly List<(int X, int Z)> gone = [];
    private uint[] colours = [];
    private bool[] isBox = [];
    private int worldSize;
    private bool ready;
    private WorldGenerator? world;

    protected override void Awake()
    {
        BuildPalette(TileCatalogue.Default);
        var atlas = Host.Sprites;
        try
        {
            if (!atlas.Contains(SpriteName)) atlas.Add(SpriteName, Side, Side, new uint[Side * Side]);
            ready = true;
        }
        catch (InvalidOperationException ex)
        {
            Log.Error("小地图没有位置: " + ex.Message);
            return;
        }
        Forget();
    }

    protected override void Start()
    {
        world = Find(SceneNames.SceneBlock)?.GetComponent<WorldGenerator>();
        if (world == null) return;
        world.ChunkBuilt += OnChunk;
        world.TileReplaced += OnTile;
    }

    protected override void OnDestroy()
    {
        if (world == null) return;
        world.ChunkBuilt -= OnChunk;
        world.TileReplaced -= OnTile;
    }

    /// <summary>The tile a pixel shows now (-1 while unknown); column from the west, row from the north.</summary>
    public short TileAt(int column, int row) => shown[row * Side + column];

    /// <summary>Whether a loot box marker stands for the box on a tile.</summary>
    public bool HasBoxMarker(int x, int z) => boxes.ContainsKey((x, z));

    public int BoxMarkerCount => boxes.Count;

    private void BuildPalette(TileCatalogue catalogue)
    {
        colours = new uint[catalogue.Count];
        isBox = new bool[catalogue.Count];
        for (int i = 0; i < catalogue.Count; i++)
        {
            var tile = catalogue.At(i);
            if (tile == null) continue;
            var c = tile.IsBuilding ? Building : tile.Color is { Length: >= 3 } rgb ? new Color(rgb[0], rgb[1], rgb[2]) : Color.Gray;
            colours[i] = Pack(c);
            isBox[i] = tile.Kind == "lootbox";
        }
    }

    /// <summary>Starts over with nothing known: a new play scene, or a world of another size.</summary>
    private void Forget()
    {
        Array.Fill(shown, (short)-1);
        foreach (var marker in boxes.Values) Destroy(marker);
        boxes.Clear();
        worldSize = CurrentWorldSize;
        PaintFog();
        if (ready) Host.Sprites.Write(SpriteName, 0, 0, Side, Side, fog);
    }

    private static int CurrentWorldSize => unchecked(WorldGenerator.blockLength * WorldGenerator.blockNum);

    /// <summary>The unknown of every pixel, tinted by the risk zone at its centre.</summary>
    private void PaintFog()
    {
        uint low = Pack(UnknownLow), medium = Pack(UnknownMedium), high = Pack(UnknownHigh);
        for (int row = 0; row < Side; row++)
            for (int c = 0; c < Side; c++)
            {
                if (worldSize <= 0)
                {
                    fog[row * Side + c] = low;
                    continue;
                }
                var (zone, _) = RiskZone.At(Sample(c) + 0.5f, Sample(Side - 1 - row) + 0.5f, worldSize);
                fog[row * Side + c] = zone == RiskZone.High ? high : zone == RiskZone.Medium ? medium : low;
            }
    }

    /// <summary>A world of another size than the picture was painted for makes it start over.</summary>
    private bool SizeKnown()
    {
        if (CurrentWorldSize != worldSize) Forget();
        return ready && worldSize > 0;
    }

    private void OnChunk(int originX, int originZ, byte[] data, int length)
    {
        if (!SizeKnown()) return;
        int count = Math.Min(length, data.Length) / 2;
        int s = (int)MathF.Sqrt(count);
        if (s <= 0) return;
        var (c0, c1) = Pixels(originX, s);
        var (r0, r1) = Pixels(originZ, s);
        for (int r = r0; r <= r1; r++)
        {
            int tz = Sample(r) - originZ;
            for (int c = c0; c <= c1; c++)
            {
                int tx = Sample(c) - originX;
                shown[(Side - 1 - r) * Side + c] = Wire.I16(data, (tz * s + tx) * 2);
            }
        }
        Paint(c0, c1, r0, r1);
        MarkBoxes(originX, originZ, s, data);
    }

    private void OnTile(int x, int z, short index)
    {
        if (!SizeKnown()) return;
        var (c0, c1) = Pixels(x, 1);
        var (r0, r1) = Pixels(z, 1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) shown[(Side - 1 - r) * Side + c] = index;
        Paint(c0, c1, r0, r1);
        bool box = index >= 0 && index < isBox.Length && isBox[index];
        if (box) AddBox(x, z);
        else RemoveBox(x, z);
    }

    /// <summary>The world coordinate a pixel column (or row, counted from the south) shows: the tile at its centre.</summary>
    private int Sample(int pixel) => (int)((pixel + 0.5) * worldSize / Side);

    /// <summary>The first and last pixel whose centre lies on the world coordinates from <paramref name="from"/> for <paramref name="count"/>; first after last for none.</summary>
    private (int First, int Last) Pixels(int from, int count)
    {
        int first = Math.Max(0, (int)((long)from * Side / worldSize) - 1);
        int last = Math.Min(Side - 1, (int)((long)(from + count) * Side / worldSize) + 1);
        while (first <= last && Sample(first) < from) first++;
        while (last >= first && Sample(last) >= from + count) last--;
        return (first, last);
    }

    /// <summary>Sends the columns c0..c1 of the rows r0..r1 (counted from the south) to the atlas.</summary>
    private void Paint(int c0, int c1, int r0, int r1)
    {
        if (c0 > c1 || r0 > r1) return;
        int w = c1 - c0 + 1, top = Side - 1 - r1, h = r1 - r0 + 1;
        for (int y = 0; y < h; y++)
            for (int c = 0; c < w; c++)
            {
                int at = (top + y) * Side + c0 + c;
                short tile = shown[at];
                region[y * w + c] = tile >= 0 && tile < colours.Length && colours[tile] != 0 ? colours[tile] : fog[at];
            }
        Host.Sprites.Write(SpriteName, c0, top, w, h, region.AsSpan(0, w * h));
    }

    private void MarkBoxes(int originX, int originZ, int s, byte[] data)
    {
        gone.Clear();
        foreach (var at in boxes.Keys)
            if (at.X >= originX && at.X < originX + s && at.Z >= originZ && at.Z < originZ + s) gone.Add(at);
        foreach (var at in gone) RemoveBox(at.X, at.Z);
        for (int i = 0; i < s * s; i++)
        {
            short tile = Wire.I16(data, i * 2);
            if (tile >= 0 && tile < isBox.Length && isBox[tile]) AddBox(originX + i % s, originZ + i / s);
        }
    }

    private void AddBox(int x, int z)
    {
        var parent = BoxMarkers?.Alive();
        if (parent == null || BoxMarker == null || boxes.ContainsKey((x, z))) return;
        var marker = Instantiate(BoxMarker, Vector3.Zero, Quaternion.Identity, parent);
        var rect = marker.GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = MinimapPlace.FromCorner(x + 0.5f, z + 0.5f, worldSize);
        boxes[(x, z)] = marker;
    }

    private void RemoveBox(int x, int z)
    {
        if (!boxes.Remove((x, z), out var marker)) return;
        marker.SetParent(null);
        Destroy(marker);
    }

    /// <summary>A colour as the atlas keeps it: premultiplied bytes, red lowest.</summary>
    private static uint Pack(Color c)
    {
        static uint Byte(float v) => (uint)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return Byte(c.R * c.A) | Byte(c.G * c.A) << 8 | Byte(c.B * c.A) << 16 | Byte(c.A) << 24;
    }
}
#pragma warning restore CA1051
