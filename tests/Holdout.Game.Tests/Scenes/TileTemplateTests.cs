/*
 * Checks the tile templates built from the default catalogue: the faces of their meshes, the
 * turned building tiles and the split between tree trunks and tree tops. The catalogue is built
 * once and shared, and the tests only read it. Much of the checking is geometric, because a face
 * left out wrongly, or a box that claims too many faces, would show as a hole in the picture.
 */
using System.Numerics;
using Holdout.Engine.Rendering;
using Holdout.Game.Scenes;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Scenes;

public class TileTemplateTests
{
    private static readonly Blocks Catalogue = TileTemplates.Build(TileCatalogue.Default);

    /// <summary>
    /// Walks the tiles and, for trees, the top as a mesh of its own with Fades set. Empty catalogue
    /// slots are skipped. The faces kept apart inside a tree top are not returned, so tests that
    /// care about them look them up themselves.
    /// </summary>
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
            // The vertex arrays are cut to VertexCount, since anything beyond it is not part of
            // the mesh. A normal below -0.99 points straight down, give or take rounding.
            bool down = mesh.Normals.Take(mesh.VertexCount).Any(n => n.Y < -0.99f);
            // A tree top is drawn see-through over the player: its underside then shows.
            Assert.True(down == fades, $"{name}{(fades ? "'s top" : "")}: downward faces {(down ? "present" : "missing")}");
            sawTop |= fades;
        }
        // Without a single tree in the catalogue the loop would pass and prove nothing about tree
        // tops.
        Assert.True(sawTop);
    }

    [Fact]
    public void A_ground_tile_is_its_slab_without_the_bottom()
    {
        var grass = Meshes().First(m => m.Name == "草地").Mesh;
        // A box has six faces of 4 vertices and 6 indices each. Without the bottom, five remain: 5
        // × 4 = 20 and 5 × 6 = 30.
        Assert.Equal((20, 30), (grass.VertexCount, grass.IndexCount));
        // The slab's upper side is at height 0, so the ground surface is the zero level.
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
                // The orientations take consecutive tile numbers from kind.Tile on, so a building
                // occupies a block of the catalogue that no other tile may use.
                var tile = Catalogue.blocks[kind.Tile + r]!;
                Assert.Equal(("PlayerBuilding", kind.Name), (tile.Tag, tile.Name));
                var volume = tile.Child(TileTemplates.BuildingVolumeName)!;
                Assert.NotNull(volume.GetComponent<Holdout.Game.Building.BuildingOperate>());
                // The component for entering must be there exactly when the catalogue calls the
                // building enterable; a missing one and a surplus one both fail.
                Assert.Equal(kind.Enterable, volume.GetComponent<Holdout.Game.Building.UseBuilding>() != null);
                var mesh = tile.GetComponent<MeshRenderer>()!.Mesh!;
                meshes.Add(mesh.Positions.Take(mesh.VertexCount).ToArray());
            }
            // Each orientation is its own model, a quarter turn from the one before.
            for (int r = 1; r < meshes.Count; r++) Assert.NotEqual(meshes[0], meshes[r]);
        }
    }

    [Fact]
    public void A_trunks_top_is_merged_apart_just_before_its_tree_top_and_lies_inside_it()
    {
        int trees = 0;
        foreach (var template in Catalogue.blocks)
        {
            if (template?.Child(TileTemplates.Canopy) is not { } top) continue;
            trees++;
            var children = template.Children.ToList();
            var inside = template.Child(TileTemplates.InsideCanopy)!;
            // The order of the children matters: the trunk's hidden top must stand directly before
            // the tree top.
            Assert.Equal(children.IndexOf(top) - 1, children.IndexOf(inside));
            var hidden = inside.GetComponent<MeshRenderer>()!;
            // The face goes out of sight when the part over it fades, but does not fade by itself.
            Assert.True(hidden.HiddenByFadingPart);
            Assert.False(hidden.FadesOverSubject);
            var faces = hidden.Mesh!;
            // Four vertices and six indices are one rectangle: the top of the trunk and nothing
            // else.
            Assert.Equal((4, 6), (faces.VertexCount, faces.IndexCount));
            // The tree top's first box is the one the trunk reaches into: each corner of the trunk's top is behind all its faces.
            var box = top.GetComponent<MeshRenderer>()!.Mesh!;
            foreach (var corner in faces.Positions.Take(4))
                for (int t = 0; t < 36; t += 3)
                {
                    // The cross product points out of the box, so a negative dot product puts the
                    // corner behind that face. With a face at height 2 facing up and a corner at
                    // 1.5, the difference is -0.5 along the normal. Only the sign counts, so the
                    // normal need not have length 1. The 36 indices are the box's 12 triangles.
                    Vector3 a = box.Positions[box.Indices[t]], b = box.Positions[box.Indices[t + 1]], c = box.Positions[box.Indices[t + 2]];
                    Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), corner - a) < 0, $"{template.Name}: {corner} outside the tree top");
                }
            // And the trunk itself no longer has it.
            var trunk = template.GetComponent<MeshRenderer>()!.Mesh!;
            // Looks for an upward vertex at the height of the separated face. One left in the
            // trunk would mean that the face is drawn twice.
            Assert.DoesNotContain(Enumerable.Range(0, trunk.VertexCount), i => trunk.Normals[i].Y > 0.99f && MathF.Abs(trunk.Positions[i].Y - faces.Positions[0].Y) < 1e-4f);
        }
        Assert.True(trees > 0);
    }

    [Fact]
    public void Each_tile_mesh_is_its_boxes_drawn_with_the_faces_they_claim_and_the_faces_inside_a_tree_top_are_no_box()
    {
        int boxes = 0;
        foreach (var (name, mesh, _) in Meshes())
        {
            // A box that claimed a face its mesh lacks would hide what shows through that face.
            var rebuilt = new MeshBuilder();
            // White will do, because only positions and index counts are compared.
            foreach (var box in mesh.Occluders) rebuilt.AppendCube(box.Cube, Holdout.Engine.Mathematics.Color.White, box.Faces);
            var again = new Mesh();
            rebuilt.WriteTo(again);
            // Positions must match exactly and in order, so the boxes have to be listed in the
            // order in which the mesh was built from them.
            Assert.True(mesh.Positions.AsSpan(0, mesh.VertexCount).SequenceEqual(again.Positions.AsSpan(0, again.VertexCount)), $"{name}: its boxes are not its faces");
            Assert.Equal(mesh.IndexCount, again.IndexCount);
            boxes += mesh.Occluders.Count;
        }
        // Guards against empty lists: there must be more boxes than templates, which one box for
        // each slab would not reach.
        Assert.True(boxes > Catalogue.blocks.Count(b => b != null), "a box for every slab and more");
        foreach (var template in Catalogue.blocks)
            if (template?.Child(TileTemplates.InsideCanopy) is { } inside) Assert.Empty(inside.GetComponent<MeshRenderer>()!.Mesh!.Occluders);
    }
}
