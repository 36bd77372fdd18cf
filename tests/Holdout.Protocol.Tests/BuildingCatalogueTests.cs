/*
 * Checks the default building catalogue against the tile and item catalogues it refers to by id. A
 * building names its first tile, and the ids that follow hold its other orientations.
 */
namespace Holdout.Protocol.Tests;

public sealed class BuildingCatalogueTests
{
    [Fact]
    public void Every_building_tile_belongs_to_one_building_whose_four_tiles_turn_a_quarter_each()
    {
        var tiles = TileCatalogue.Default;
        var buildings = BuildingCatalogue.Default;
        var covered = new HashSet<int>();
        foreach (var b in buildings.Buildings)
            for (int r = 0; r < BuildingCatalogue.Orientations; r++)
            {
                var tile = tiles.At(b.Tile + r)!;
                Assert.Equal((b.Name, 90 * r, "PlayerBuilding"), (tile.Name, tile.Orientation, tile.Tag));
                Assert.Same(b, buildings.OfTile(b.Tile + r));
                // Add returns false for a tile already claimed, so two buildings with overlapping
                // tile ranges fail here.
                Assert.True(covered.Add(b.Tile + r));
            }
        // The covered ids are sorted but the catalogue's are not, so building tiles must also be
        // listed in rising id order.
        Assert.Equal(tiles.Tiles.Where(t => t.IsBuilding).Select(t => t.Id), covered.Order());
        Assert.Null(buildings.OfTile(0));
        Assert.Null(buildings.OfTile(-1));
    }

    [Fact]
    public void The_catalogue_holds_walls_a_door_a_shelter_a_watchtower_and_storage_paid_in_materials()
    {
        var kinds = BuildingCatalogue.Default.Buildings.Select(b => TileCatalogue.Default.At(b.Tile)!.Kind).ToHashSet();
        Assert.Superset(new HashSet<string> { "wall", "door", "shelter", "tower", "box" }, kinds);
        var materials = new[] { "木材", "石料", "铁钉" }.Select(ItemCatalogue.Default.IdOf).ToHashSet();
        // Costs may use fewer than the three materials but nothing outside them.
        Assert.All(BuildingCatalogue.Default.Buildings, b => Assert.Subset(materials, b.Cost.Select(c => c.Item).ToHashSet()));
        // This pins both the number and the order of the buildings: six, with only the last two
        // enterable.
        Assert.Equal([false, false, false, false, true, true], BuildingCatalogue.Default.Buildings.Select(b => b.Enterable));
    }
}
