using System.Numerics;
using Holdout.Engine.Rendering;
using Holdout.Game.Scenes;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Scenes;

public class TileTemplateTests
{
    private static readonly Blocks Catalogue = TileTemplates.Build(TileCatalogue.Default);

    private static IEnumerable<(string Name, Mesh Mesh, bool Fades)> Meshes()
    {
        foreach (var template in Catalogue.blocks)
        {
            if (template == null) continue;
            yield return (template.Name, template.GetComponent<MeshRenderer>()!.Mesh!, false);
            if (template.Child(TileTemplates.Canopy) is { } top) yield return (template.Name, top.GetComponent<MeshRenderer>()!.Mesh!, true);
        }
    }

    [Fact]
    public void No_tile_carries_a_face_that_only_shows_from_under_the_ground_but_tree_tops_keep_theirs()
    {
        bool sawTop = false;
        foreach (var (name, mesh, fades) in Meshes())
        {
            bool down = mesh.Normals.Take(mesh.VertexCount).Any(n => n.Y < -0.99f);
            // A tree top is drawn see-through over the player: its underside then shows.
            Assert.True(down == fades, $"{name}{(fades ? "'s top" : "")}: downward faces {(down ? "present" : "missing")}");
            sawTop |= fades;
        }
        Assert.True(sawTop);
    }

    [Fact]
    public void A_ground_tile_is_its_slab_without_the_bottom()
    {
        var grass = Meshes().First(m => m.Name == "草地").Mesh;
        Assert.Equal((20, 30), (grass.VertexCount, grass.IndexCount));
        Assert.Equal(0f, grass.Bounds.Max.Y, 4);
        Assert.Equal(new Vector2(1.01f, 1.01f), new Vector2(grass.Bounds.Max.X - grass.Bounds.Min.X, grass.Bounds.Max.Z - grass.Bounds.Min.Z));
    }

    [Fact]
    public void Every_building_in_the_catalogue_has_four_turned_tiles_tagged_as_buildings_with_their_volumes()
    {
        Assert.NotEmpty(BuildingCatalogue.Default.Buildings);
        foreach (var kind in BuildingCatalogue.Default.Buildings)
        {
            var meshes = new List<Vector3[]>();
            for (int r = 0; r < BuildingCatalogue.Orientations; r++)
            {
                var tile = Catalogue.blocks[kind.Tile + r]!;
                Assert.Equal(("PlayerBuilding", kind.Name), (tile.Tag, tile.Name));
                var volume = tile.Child(TileTemplates.BuildingVolumeName)!;
                Assert.NotNull(volume.GetComponent<Holdout.Game.Building.BuildingOperate>());
                Assert.Equal(kind.Enterable, volume.GetComponent<Holdout.Game.Building.UseBuilding>() != null);
                var mesh = tile.GetComponent<MeshRenderer>()!.Mesh!;
                meshes.Add(mesh.Positions.Take(mesh.VertexCount).ToArray());
            }
            // Each orientation is its own model, a quarter turn from the one before.
            for (int r = 1; r < meshes.Count; r++) Assert.NotEqual(meshes[0], meshes[r]);
        }
    }
}
