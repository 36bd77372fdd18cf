/*
 * Fills one chunk with a hundred buildings and checks that a single renderer draws them from one
 * batch, and that changes made within a frame cost one rebuild together.
 */
using System.Numerics;
using Holdout.Engine.Rendering;
using Holdout.Game.Tests.World;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Building;

public sealed class BuildingChunkTests
{
    [Fact]
    public void A_chunk_with_a_hundred_buildings_still_draws_as_one_mesh_and_a_building_that_comes_or_goes_rebuilds_it_once()
    {
        using var play = new PlayScene(20f, 12f);
        play.Frame();
        var chunk = play.Host.Instantiate(play.World.block!, Vector3.Zero, Quaternion.Identity, play.Blocks);
        var block = chunk.GetComponent<Block>()!;
        var kinds = BuildingCatalogue.Default.Buildings;
        var tiles = PlayScene.Tiles(256, 0);
        // Multiplying by 256/100 spreads the buildings over distinct cells: 0, 2, 5 and so on up
        // to 253. Each tile takes two bytes, hence the factor 2, and i % 4 runs through the four
        // orientations.
        for (int i = 0; i < 100; i++) Wire.PutI16(tiles, (i * 256 / 100) * 2, (short)(kinds[i % kinds.Count].Tile + i % 4));
        block.Add(tiles, tiles.Length);
        block.Generator(0, 0, 0);
        play.Frame();

        var batch = chunk.GetComponent<StaticBatch>()!;
        var renderers = new List<MeshRenderer>();
        chunk.GetComponentsInChildren(renderers);
        Assert.Equal([chunk.GetComponent<MeshRenderer>()!], renderers.Where(r => r.Enabled));
        Assert.Empty(batch.FadeSpans);
        Assert.Equal(1, batch.Builds);

        // Two changes come before the next frame, yet Builds rises only from 1 to 2, and the later
        // frames add nothing.
        block.Change(5, 5, (short)kinds[0].Tile);
        block.Change(0, 0, 0);
        play.Frame(3);
        Assert.Equal(2, batch.Builds);
    }
}
