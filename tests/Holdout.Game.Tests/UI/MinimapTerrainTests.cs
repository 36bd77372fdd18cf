using Holdout.Game.Tests.World;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.UI;

/// <summary>The minimap's ground, painted from the chunks and tile changes the play scene receives.</summary>
public sealed class MinimapTerrainTests : IDisposable
{
    private static readonly short Sand = TileCatalogue.Default.IndexOf("沙地");
    private static readonly short Box = TileCatalogue.Default.IndexOf("战利品箱");
    private static readonly short Wall = TileCatalogue.Default.IndexOf("木墙");
    private static readonly short Grass = TileCatalogue.Default.IndexOf("草地");

    private readonly PlayScene play;

    public MinimapTerrainTests()
    {
        play = new PlayScene(40f, 56f);
        // 256 metres across, so each of the picture's 256 pixels shows one tile.
        WorldGenerator.blockLength = 16;
        WorldGenerator.blockNum = 16;
        play.Frame();
    }

    public void Dispose() => play.Dispose();

    private MinimapTerrain Terrain => play.Host.Find("UI")!.FindChild("HUD/小地图")!.GetComponent<MinimapTerrain>()!;

    /// <summary>The tile a world position shows as, through the pixel that stands for it (rows count from the north).</summary>
    private short Shown(int x, int z) => Terrain.TileAt(x, 255 - z);

    private uint AtlasPixel(int x, int z)
    {
        Assert.True(play.Host.Sprites.TryGet(MinimapTerrain.SpriteName, out var sprite));
        return play.Host.Sprites.Pixels[(sprite.Y + 255 - z) * play.Host.Sprites.Width + sprite.X + x];
    }

    private static byte[] Chunk(short fill, params (int J, int I, short Index)[] tiles)
    {
        var data = PlayScene.Tiles(16 * 16, fill);
        foreach (var (j, i, index) in tiles) Wire.PutI16(data, (i * 16 + j) * 2, index);
        return data;
    }

    private void TileChange(int x, int z, short index)
    {
        var payload = new TileChanged(x, z, index).ToPayload();
        play.Online.ParseCommand(ServerHead.TileChanged, payload, payload.Length);
    }

    [Fact]
    public void A_chunk_is_painted_where_it_lies_and_the_rest_stays_unknown()
    {
        Assert.Equal(-1, Shown(40, 56));
        play.Deliver(2, 3, Chunk(Sand, (1, 1, Wall)));
        Assert.Equal(Sand, Shown(32, 48));
        Assert.Equal(Sand, Shown(47, 63));
        Assert.Equal(Wall, Shown(33, 49));
        Assert.Equal(-1, Shown(31, 48));
        Assert.Equal(-1, Shown(32, 64));

        // The atlas holds the ground's colour there, buildings in their own, and the dark of the unknown beside.
        Assert.NotEqual(AtlasPixel(31, 48), AtlasPixel(32, 48));
        Assert.NotEqual(AtlasPixel(32, 48), AtlasPixel(33, 49));
        Assert.Equal(AtlasPixel(31, 48), AtlasPixel(200, 200));
        Assert.Equal(0xFFu, AtlasPixel(33, 49) & 0xFF); // the building colour's full red
    }

    [Fact]
    public void Loot_boxes_of_a_chunk_get_markers_that_tile_changes_take_away_and_add()
    {
        play.Deliver(2, 3, Chunk(Sand, (5, 7, Box), (9, 2, Box)));
        var terrain = Terrain;
        Assert.Equal(2, terrain.BoxMarkerCount);
        Assert.True(terrain.HasBoxMarker(37, 55));
        Assert.True(terrain.HasBoxMarker(41, 50));
        // Each marker stands at its tile's centre, from the map's corner that is world (0, 0).
        var places = terrain.BoxMarkers!.Children.Select(m => m.GetComponent<Holdout.Engine.UI.RectTransform>()!.AnchoredPosition).ToHashSet();
        Assert.Equal([MinimapPlace.FromCorner(37.5f, 55.5f, 256f), MinimapPlace.FromCorner(41.5f, 50.5f, 256f)], places);

        TileChange(37, 55, Grass);
        Assert.False(terrain.HasBoxMarker(37, 55));
        Assert.Equal(Grass, Shown(37, 55));
        TileChange(40, 60, Box);
        Assert.True(terrain.HasBoxMarker(40, 60));

        // The chunk arriving again without its boxes takes their markers away.
        play.Deliver(2, 3, Chunk(Sand));
        Assert.Equal(0, terrain.BoxMarkerCount);
        Assert.Equal(0, terrain.BoxMarkers!.ChildCount);
    }

    [Fact]
    public void The_picture_changes_only_when_something_arrives()
    {
        play.Deliver(2, 3, Chunk(Sand));
        play.Frame(2);
        int version = play.Host.Sprites.Version;
        play.Frame(30);
        Assert.Equal(version, play.Host.Sprites.Version);
        play.Host.Sprites.TakeChanges();
        TileChange(40, 60, Grass);
        Assert.NotEqual(version, play.Host.Sprites.Version);
        // Only the changed pixel goes to the texture.
        var changed = play.Host.Sprites.TakeChanges();
        Assert.NotNull(changed);
        Assert.Equal((1, 1), (changed.Value.Width, changed.Value.Height));
    }

    [Fact]
    public void Chunks_stay_on_the_map_after_they_are_unloaded_behind_the_player()
    {
        play.Deliver(2, 3, Chunk(Sand));
        play.Me.PosX = 200f;
        play.Frame(3);
        play.Deliver(12, 3, Chunk(Grass));
        Assert.Null(play.Blocks.Child("3-2"));
        Assert.Equal(Sand, Shown(40, 50));
        Assert.Equal(Grass, Shown(200, 50));
    }

    [Fact]
    public void In_a_larger_world_each_pixel_shows_the_tile_at_its_centre()
    {
        WorldGenerator.blockNum = 64; // 1024 metres: four tiles a pixel
        play.Deliver(0, 0, Chunk(Sand, (6, 2, Wall), (5, 2, Grass)));
        // Pixel column 1 stands for x 4..7 and shows the tile at x 6; row 0 from the south shows z 2.
        Assert.Equal(Wall, Terrain.TileAt(1, 255));
        Assert.Equal(Sand, Terrain.TileAt(0, 255));
        Assert.Equal(-1, Terrain.TileAt(4, 255));
        Assert.Equal(-1, Terrain.TileAt(0, 251));
    }

    [Fact]
    public void A_world_of_another_size_starts_the_map_over()
    {
        play.Deliver(2, 3, Chunk(Sand));
        WorldGenerator.blockNum = 32;
        play.Deliver(0, 0, Chunk(Grass));
        Assert.Equal(-1, Terrain.TileAt(40 / 2, 255 - 50 / 2));
        Assert.Equal(Grass, Terrain.TileAt(0, 255));
    }

    [Theory]
    [InlineData(16, 4)]
    [InlineData(50, 3)]
    [InlineData(7, 3)]
    public void Every_tile_of_a_chunk_lands_inside_its_data_whatever_the_world(int length, int count)
    {
        WorldGenerator.blockLength = length;
        WorldGenerator.blockNum = count;
        for (int cz = 0; cz < count; cz++)
            for (int cx = 0; cx < count; cx++)
                play.Deliver(cx, cz, PlayScene.Tiles(length * length, Sand));
        for (int r = 0; r < MinimapTerrain.Side; r += 17)
            for (int c = 0; c < MinimapTerrain.Side; c += 13)
                Assert.Equal(Sand, Terrain.TileAt(c, r));
    }
}
