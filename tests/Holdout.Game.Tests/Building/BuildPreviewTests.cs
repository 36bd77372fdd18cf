/*
 * Runs the play scene with messages fed in as if from the server and checks what build mode then
 * shows. Each test opens a scene, delivers ground, enemies and stock, enters build mode through
 * the real buttons, and reads the preview component, the plate's colour and the text lines of the
 * build bar. Changes show up only after a frame, so a frame sits between each message and its
 * assertions. The enemy list is static, so it is cleared both on opening a scene and on disposal.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Building;
using Holdout.Game.Enemies;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.World;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using static Holdout.Game.Tests.Trade.TradeScene;

namespace Holdout.Game.Tests.Building;

/// <summary>
/// Build mode's preview in the play scene: green only where the server would build, red with the server's
/// reason elsewhere, row by row of the table the server is held to (<see cref="PlacementCase"/>); and the
/// cost line with each material as held/needed.
/// </summary>
public sealed class BuildPreviewTests : IDisposable
{
    private const int LocalId = 9;
    /// <summary>
    /// Looked up by name so the test follows the catalogue's tile number; Single throws if the name
    /// is missing or appears twice.
    /// </summary>
    private static readonly int Door = BuildingCatalogue.Default.Buildings.Single(b => b.Name == "木门").Tile;
    private PlayScene? play;

    /// <summary>
    /// The scene may be null when a test fails before Open, hence the null check. The enemy list
    /// outlives the scene and would put zombies on the next test's cells.
    /// </summary>
    public void Dispose()
    {
        play?.Dispose();
        EnemySystem.EnemyList.Clear();
    }

    private PlayScene Play => play ?? throw new InvalidOperationException("no scene yet");

    private BuildingSystem Buildings => Play.Host.Find("建造系统")!.GetComponent<BuildingSystem>()!;

    private BuildPreview Preview => Play.Host.Find("建造系统")!.GetComponent<BuildPreview>()!;

    private Node Bar => Play.Host.Find("UI")!.FindChild("普通模式UI/" + BuildingSceneBuilder.BuildBar)!;

    private string Line(string name) => Bar.Child(name)!.GetComponent<Text>()!.Content;

    private Color PlateColour => Buildings.BuildPosObj!.Child("格子")!.GetComponent<MeshRenderer>()!.Color;

    /// <summary>The scene on the table's map, the builder standing as a row says, the chunks of the cell and the builder there.</summary>
    private void Open(float x, float z, float heading)
    {
        // Everything below reaches the scene through Play, which throws until this assignment is
        // made.
        play = new PlayScene(x, z, LocalId);
        EnemySystem.EnemyList.Clear();
        Play.Me.Rotation = heading;
        // The map's size before any chunk: streaming files the player under its chunk by it.
        Play.Receive(new MapSize(PlacementCase.ChunkSide, PlacementCase.MapChunks));
        Play.Frame();
    }

    /// <summary>Sends the chunk of a cell, all grass but that cell's tile.</summary>
    private void Ground(int x, int z, string tile)
    {
        int side = PlacementCase.ChunkSide;
        // Rows may name cells off the map's low edges. No chunk exists there, and the remainder of
        // a negative coordinate would give a negative offset into the tile array.
        if (x < 0 || z < 0) return;
        var tiles = PlayScene.Tiles(side * side, TileCatalogue.Default.IndexOf("草地"));
        // Tiles are stored row by row along z, two bytes each: the cell at x 3, z 2 within its
        // chunk starts at byte (2 * side + 3) * 2.
        Wire.PutI16(tiles, ((z % side) * side + x % side) * 2, TileCatalogue.Default.IndexOf(tile));
        Play.Deliver(x / side, z / side, tiles);
    }

    /// <summary>
    /// Goes through the same buttons a player presses; the list names each building's button by its
    /// tile number. The closing frame lets the preview place the marker and judge the cell.
    /// </summary>
    private void EnterBuildMode(int building)
    {
        Press(Play.Host.Find("UI")!.FindChild("普通模式UI/建造按钮")!);
        Press(Bar.FindChild("建筑列表/" + building.ToString(System.Globalization.CultureInfo.InvariantCulture))!);
        Play.Frame();
    }

    public static TheoryData<string> Cases => [.. PlacementCase.All.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_preview_judges_each_placement_as_the_server_does(string name)
    {
        var row = PlacementCase.Named(name);
        Open(row.BuilderX, row.BuilderZ, row.Heading);
        Ground(row.CellX, row.CellZ, row.Ground);
        // The builder needs ground too when standing in another chunk column than the cell. In the
        // same chunk this must be skipped, because a second all-grass delivery would carry no
        // trace of the row's own tile.
        if (BuildPlacement.CellOf(row.BuilderX) / PlacementCase.ChunkSide != row.CellX / PlacementCase.ChunkSide) Ground((int)row.BuilderX, (int)row.BuilderZ, "草地");
        if (row.PlayerOnCell) Play.Roster.addPlayerInfo(new Player { ID = 50, PosX = row.CellX, PosY = 1, PosZ = row.CellZ, HP = 100 });
        // The zombie stands off the cell's centre, by 0.3 and -0.2, so a match must come from the
        // cell it falls in and not from equal coordinates.
        if (row.ZombieAtCell) Play.Receive(new EnemyInfo(70, 0, "行尸", 0, row.CellX + 0.3f, 1, row.CellZ - 0.2f, 0, 100, 100, 0));
        Play.Receive(new PlayerStock([new StockEntry(PlacementCase.WoodItem, row.Wood)]));
        EnterBuildMode(PlacementCase.Wall);

        if (!row.Marked)
        {
            // The marker is always a metre in front: a cell farther off is asked of the client's view directly.
            var site = new ClientBuildSite { World = Play.World, Roster = Play.Roster, Builder = Play.Me };
            Assert.Equal(row.Reason, BuildPlacement.Problem(site, BuildingCatalogue.Default.OfTile(PlacementCase.Wall), row.CellX, row.CellZ, row.BuilderX, row.BuilderZ));
            return;
        }
        Assert.Equal(row.Reason, Preview.Problem);
        Assert.Equal(row.Reason == null, Preview.WouldBuild);
        Assert.Equal(row.Reason == null ? BuildPreview.Free : BuildPreview.Refused, PlateColour);
        Assert.Equal(row.Reason == null ? BuildPreview.Buildable : BuildPlacement.RefusalPrefix + row.Reason, Line(BuildingSceneBuilder.ReasonLineName));
        var previewed = Buildings.BuildPosObj!.Child(BuildingSystem.PreviewName)!.Child(0).GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(PlateColour with { A = 0.6f }, previewed.Color);
        // What is judged is the cell the request names.
        Play.TakeSent();
        // Build is called for refused rows as well, and one request is still expected: the red
        // preview informs the player but does not hold the request back.
        Buildings.Build();
        var request = Play.Sent<BuildRequest>().Single();
        Assert.Equal((row.CellX, row.CellZ), (request.X, request.Z));
    }

    [Fact]
    public void The_judgement_follows_what_changes_on_the_cell_and_in_the_stock()
    {
        // Heading 0 looks along +z, so from z 127 the marker falls on cell (128, 128), the one
        // delivered as grass on the next line.
        Open(128, 127, 0);
        Ground(128, 128, "草地");
        Play.Receive(new PlayerStock([new StockEntry(PlacementCase.WoodItem, 2)]));
        EnterBuildMode(PlacementCase.Wall);
        Assert.Equal(BuildPlacement.NotEnoughMaterial, Preview.Problem);

        Play.Receive(new PlayerStock([new StockEntry(PlacementCase.WoodItem, 4)]));
        Play.Frame();
        Assert.True(Preview.WouldBuild);

        Play.Receive(new EnemyInfo(71, 0, "行尸", 0, 128.5f, 1, 128, 0, 100, 100, 0));
        Play.Frame();
        Assert.Equal(BuildPlacement.ZombieOnCell, Preview.Problem);
        // The same enemy id is sent again, so this moves the zombie instead of adding one. At x
        // 128.5 it still counted as on cell 128; at 130 it no longer does.
        Play.Receive(new EnemyInfo(71, 0, "行尸", 0, 130f, 1, 128, 0, 100, 100, 0));
        Play.Frame();
        Assert.True(Preview.WouldBuild);

        Play.Receive(new TileChanged(128, 128, PlacementCase.Wall));
        Play.Frame();
        Assert.Equal(BuildPlacement.NotFreeGround, Preview.Problem);
        Assert.Equal(BuildPreview.Refused, PlateColour);
    }

    [Fact]
    public void With_nothing_chosen_the_plate_is_neutral_and_nothing_is_judged()
    {
        Open(128, 127, 0);
        // Water would be refused if it were judged, so a null problem here shows that no judgement
        // ran.
        Ground(128, 128, "水");
        Press(Play.Host.Find("UI")!.FindChild("普通模式UI/建造按钮")!);
        Play.Frame();
        Assert.Null(Preview.Problem);
        Assert.False(Preview.WouldBuild);
        Assert.Equal(BuildPreview.Idle, PlateColour);
        Assert.Equal(("选择要建造的建筑", ""), (Line(BuildingSceneBuilder.CostLineName), Line(BuildingSceneBuilder.ReasonLineName)));
    }

    [Fact]
    public void The_cost_line_shows_each_material_as_held_over_needed_and_follows_the_stock()
    {
        Open(128, 127, 0);
        Ground(128, 128, "草地");
        Play.Receive(new PlayerStock([new StockEntry(12, 10), new StockEntry(14, 20)]));
        EnterBuildMode(Door);
        Assert.Equal("木门  耐久 240  拥有/需要:  木材 10/3  铁钉 20/2", Line(BuildingSceneBuilder.CostLineName));
        // A stock message replaces the whole stock. Nails are absent from this one, so they read 0
        // and not the earlier 20, and the door becomes unaffordable although 7 wood covers the 3
        // needed.
        Play.Receive(new PlayerStock([new StockEntry(12, 7)]));
        Play.Frame();
        Assert.Equal("木门  耐久 240  拥有/需要:  木材 7/3  铁钉 0/2", Line(BuildingSceneBuilder.CostLineName));
        Assert.Equal(BuildPlacement.RefusalPrefix + BuildPlacement.NotEnoughMaterial, Line(BuildingSceneBuilder.ReasonLineName));
    }

    [Fact]
    public void Steady_frames_in_build_mode_allocate_nothing()
    {
        Open(20.5f, 20.5f, 0);
        for (int cz = 0; cz <= 2; cz++)
            for (int cx = 0; cx <= 2; cx++) Play.Deliver(cx, cz);
        Play.Roster.addPlayerInfo(new Player { ID = 50, PosX = 25, PosY = 1, PosZ = 25, HP = 100 });
        Play.Receive(new EnemyInfo(72, 0, "行尸", 0, 30f, 1, 30f, 0, 100, 100, 0));
        Play.Receive(new PlayerStock([new StockEntry(12, 1000)]));
        // 70 frames of 0.02 s, 1.4 s in all, let the world finish generating; its own allocations
        // would otherwise land in the measurement.
        Play.Frame(70, 0.02f);
        Assert.True(WorldGenerator.finish);
        EnterBuildMode(Door);
        // The first frames after a choice may still build the preview and its text, so they run
        // before measuring starts.
        Play.Frame(3);
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 120; i++) Play.Host.Tick(1f / 60f);
        });
        Assert.Equal(0, allocated);
        // Shows that a real judgement was standing during the measured frames. The stock has no
        // nails either, yet the spawn band is the reason given, so it takes precedence over
        // missing material.
        Assert.Equal(BuildPlacement.SpawnBand, Preview.Problem);
    }
}
