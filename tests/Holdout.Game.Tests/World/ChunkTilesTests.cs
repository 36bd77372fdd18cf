using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Game.Tests.World;

public class ChunkTilesTests
{
    private static (PlayScene Play, Node Chunk, Block Block) Chunk()
    {
        var play = new PlayScene(20f, 12f);
        play.Frame();
        var template = play.World.block!;
        var chunk = play.Host.Instantiate(template, Vector3.Zero, Quaternion.Identity, play.Blocks);
        chunk.Name = "test";
        return (play, chunk, chunk.GetComponent<Block>()!);
    }

    [Fact]
    public void Eighty_one_indices_make_a_nine_by_nine_square_named_z_first()
    {
        var (_, chunk, block) = Chunk();
        block.Add(PlayScene.Tiles(81, 0), 162);
        block.Generator(18, 0, 9);
        Assert.Equal(81, chunk.ChildCount);
        var tile = chunk.Child("10-19")!;
        Assert.Equal(new Vector3(19, 0, 10), tile.Position);
        Assert.Same(tile, chunk.Child(1 * 9 + 1));
        Assert.NotNull(chunk.Child("17-26"));
        Assert.Null(chunk.Child("18-26"));
        Assert.Equal("CanMove", tile.Tag);
        Assert.Empty(block.block);
    }

    [Fact]
    public void Eighty_indices_place_only_an_eight_by_eight_square_and_an_odd_byte_is_ignored()
    {
        var (_, chunk, block) = Chunk();
        block.Add([.. PlayScene.Tiles(80, 0), 7], 161);
        Assert.Equal(80, block.block.Count);
        block.Generator(0, 0, 0);
        Assert.Equal(64, chunk.ChildCount);
    }

    [Fact]
    public void Empty_and_unknown_indices_leave_holes()
    {
        var (_, chunk, block) = Chunk();
        var data = PlayScene.Tiles(9, 0);
        Wire.PutI16(data, 2 * 4, 15); // an empty catalogue entry
        Wire.PutI16(data, 2 * 5, 9999);
        Wire.PutI16(data, 2 * 6, -3);
        block.Add(data, data.Length);
        block.Generator(0, 0, 0);
        Assert.Equal(6, chunk.ChildCount);
        Assert.Null(chunk.Child("1-1"));
        Assert.NotNull(chunk.Child("1-0"));
    }

    [Fact]
    public void A_second_add_before_placing_appends()
    {
        var (_, _, block) = Chunk();
        block.Add(PlayScene.Tiles(4, 0), 8);
        block.Add(PlayScene.Tiles(5, 0), 10);
        Assert.Equal(9, block.block.Count);
    }

    [Fact]
    public void A_change_with_an_empty_entry_only_removes_and_one_for_a_missing_tile_only_adds()
    {
        var (play, chunk, block) = Chunk();
        block.Add(PlayScene.Tiles(4, 0), 8);
        block.Generator(0, 0, 0);
        block.Change(1, 1, 15);
        play.Frame();
        Assert.Null(chunk.Child("1-1"));
        Assert.Equal(3, chunk.ChildCount);
        block.Change(5, 5, 8);
        Assert.Equal(new Vector3(5, 0, 5), chunk.Child("5-5")!.Position);
    }

    [Fact]
    public void A_chunk_draws_as_one_mesh_rebuilt_only_when_it_changes()
    {
        var (play, chunk, block) = Chunk();
        block.Add(PlayScene.Tiles(81, 6), 162);
        block.Generator(0, 0, 0);
        var batch = chunk.GetComponent<StaticBatch>()!;
        Assert.Equal(1, batch.Builds);
        Assert.True(batch.Mesh.VertexCount > 0);
        var tileRenderers = new List<MeshRenderer>();
        chunk.Child(0).GetComponentsInChildren(tileRenderers);
        Assert.All(tileRenderers, r => Assert.False(r.Enabled));
        Assert.Same(batch.Mesh, chunk.GetComponent<MeshRenderer>()!.Mesh);

        play.Frame(5);
        Assert.Equal(1, batch.Builds);
        int vertices = batch.Mesh.VertexCount;
        block.Change(3, 3, 0);
        block.Change(4, 4, 0);
        play.Frame();
        Assert.Equal(2, batch.Builds);
        Assert.True(batch.Mesh.VertexCount < vertices);
    }

    /// <summary>The directions of the vertical faces of a tile's merged mesh: the slab sides it keeps.</summary>
    private static HashSet<Vector3> Sides(Node chunk, string tile)
    {
        var mesh = chunk.Child(tile)!.GetComponent<MeshRenderer>()!.Mesh!;
        return [.. mesh.Normals.Take(mesh.VertexCount).Where(n => MathF.Abs(n.Y) < 0.01f)];
    }

    [Fact]
    public void A_slab_keeps_only_the_sides_no_neighbour_as_high_hides_and_a_change_refits_its_neighbours()
    {
        var (play, chunk, block) = Chunk();
        // 3 x 3 of grass with water (5) at the middle.
        var tiles = PlayScene.Tiles(9, 0);
        Wire.PutI16(tiles, 4 * 2, 5);
        block.Add(tiles, tiles.Length);
        block.Generator(0, 0, 0);

        // The corner (0, 0) is at the chunk's edge on -x and -z, beside grass on +x and +z.
        Assert.Equal([-Vector3.UnitX, -Vector3.UnitZ], Sides(chunk, "0-0").OrderBy(v => v.X + v.Z));
        // The middle of the first row (x 1, z 0) has the water on +z: that side shows, as does its edge.
        Assert.Equal([-Vector3.UnitZ, Vector3.UnitZ], Sides(chunk, "0-1").OrderBy(v => v.Z));
        // The water is lower than all around it: its sides are hidden.
        Assert.Empty(Sides(chunk, "1-1"));

        // Grass where the water was: the first row's tile loses its side toward it, keeping its node.
        var neighbour = chunk.Child("0-1");
        block.Change(1, 1, 0);
        play.Frame();
        Assert.Same(neighbour, chunk.Child("0-1"));
        Assert.Equal([-Vector3.UnitZ], Sides(chunk, "0-1"));
        Assert.Empty(Sides(chunk, "1-1"));
        // And water again: the side comes back.
        block.Change(1, 1, 5);
        play.Frame();
        Assert.Equal([-Vector3.UnitZ, Vector3.UnitZ], Sides(chunk, "0-1").OrderBy(v => v.Z));
    }
}

public class CanopyTests
{
    [Fact]
    public void Each_tree_top_is_a_fading_part_of_its_chunk_over_its_tile()
    {
        using var play = new PlayScene(20f, 12f);
        play.Frame();
        var chunk = play.Host.Instantiate(play.World.block!, Vector3.Zero, Quaternion.Identity, play.Blocks, "test");
        var block = chunk.GetComponent<Block>()!;
        // A 3 x 3 chunk at (9, 18): grass, with pines (6) at the middle of the first row and dead trees (7) at both ends of the last.
        var tiles = PlayScene.Tiles(9, 0);
        Holdout.Protocol.Wire.PutI16(tiles, 1 * 2, 6);
        Holdout.Protocol.Wire.PutI16(tiles, 6 * 2, 7);
        Holdout.Protocol.Wire.PutI16(tiles, 8 * 2, 7);
        block.Add(tiles, tiles.Length);
        block.Generator(9, 0, 18);
        var spans = chunk.GetComponent<StaticBatch>()!.FadeSpans;
        Assert.Equal(3, spans.Count);
        var centres = spans.Select(s => (MathF.Round(s.Center.X), MathF.Round(s.Center.Z))).OrderBy(c => c).ToList();
        Assert.Equal([(9f, 20f), (10f, 18f), (11f, 20f)], centres);
        Assert.All(spans, s => Assert.InRange(s.Center.Y, 1.5f, 2.5f));
        // Together they close the merged indices: trunks and ground come first.
        Assert.Equal(chunk.GetComponent<StaticBatch>()!.Mesh.IndexCount, spans[^1].FirstIndex + spans[^1].IndexCount);
        Assert.True(spans[0].FirstIndex > 0);
    }
}
