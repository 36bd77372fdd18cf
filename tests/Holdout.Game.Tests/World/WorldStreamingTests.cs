/*
 * Checks how the world generator asks for the chunks around the player, builds those that arrive
 * and drops those it does not need. PlayScene's constructor has already run one frame and thrown
 * away what was sent, so the requests read here come from later frames. Answers go through
 * ParseCommand, and the results are read from the children of "SceneBlock". Chunk nodes are named
 * row first: chunk (1, 0) is "0-1".
 */
using Holdout.Engine.Core;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.World;

public class WorldStreamingTests
{
    /// <summary>
    /// The position loses its fraction toward zero and is then divided as an integer: 31.9 becomes
    /// 31, and 31 / 16 = 1. For -9.5 the steps are -9 and -1, while -0.5 ends in chunk 0 although
    /// it is off the map.
    /// </summary>
    [Theory]
    [InlineData(10.7f, 3.2f, 9, 1, 0)]
    [InlineData(-0.5f, 0.4f, 9, 0, 0)]
    [InlineData(8.99f, 9f, 9, 0, 1)]
    [InlineData(31.9f, 16f, 16, 1, 1)]
    [InlineData(-9.5f, 0f, 9, -1, 0)]
    public void Chunk_coordinates_truncate_then_divide(float x, float z, int length, int cx, int cz)
    {
        // blockLength is static, so the finally block has to put 9 back even when the assertion
        // fails; other tests count in chunks of 9.
        WorldGenerator.blockLength = length;
        try { Assert.Equal((cx, cz), WorldGenerator.ChunkOf(x, z)); }
        finally { WorldGenerator.blockLength = 9; }
    }

    [Fact]
    public void The_check_asks_for_the_missing_neighbours_in_order_with_points_inside_them()
    {
        using var play = new PlayScene(10.7f, 3.2f);
        play.Frame();
        Assert.Equal((1, 0), (play.Me.BlockX, play.Me.BlockZ));
        // Around chunk (1, 0) the row z = -1 is off the map, which leaves six chunks, asked for
        // row by row. The points are the truncated position (10, 3) shifted by 9, so 1, 10 and 19
        // fall in chunks 0, 1 and 2.
        Assert.Equal([(1, 3), (10, 3), (19, 3), (1, 12), (10, 12), (19, 12)], play.TakeChunkRequests());
        Assert.False(WorldGenerator.finish);
    }

    /// <summary>
    /// 80.5 lies in chunk 8, the last one of the map, so a corner keeps 2 x 2 neighbours, an edge 2
    /// x 3 and the middle 3 x 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 4)]
    [InlineData(80.5f, 80.5f, 4)]
    [InlineData(0.5f, 40f, 6)]
    [InlineData(40f, 40f, 9)]
    public void Corners_ask_for_four_chunks_and_edges_for_six(float x, float z, int expected)
    {
        using var play = new PlayScene(x, z);
        play.Frame();
        Assert.Equal(expected, play.TakeChunkRequests().Count);
    }

    [Fact]
    public void Missing_chunks_are_asked_for_every_second_until_all_are_there()
    {
        using var play = new PlayScene(10.7f, 3.2f);
        play.Frame();
        Assert.Equal(6, play.TakeChunkRequests().Count);
        // 0.6 s pass here without a repeat; the 22 frames below bring the total to 1.04 s, just
        // past the one-second interval.
        play.Frame(30, 0.02f);
        Assert.Empty(play.TakeChunkRequests());
        play.Frame(22, 0.02f);
        Assert.Equal(6, play.TakeChunkRequests().Count);

        foreach (var (cx, cz) in new[] { (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1) }) play.Deliver(cx, cz);
        play.Frame(60, 0.02f);
        Assert.Empty(play.TakeChunkRequests());
        Assert.True(WorldGenerator.finish);
        Assert.Equal(6, play.Blocks.ChildCount);
    }

    [Fact]
    public void Moving_within_a_chunk_or_into_one_whose_neighbours_are_there_asks_for_nothing()
    {
        using var play = new PlayScene(40f, 40f);
        play.Frame();
        play.TakeSent();
        for (int cz = 3; cz <= 5; cz++)
            for (int cx = 3; cx <= 5; cx++) play.Deliver(cx, cz);
        // 41.5 truncates to 41, and 41 / 9 = 4, so the player is still in chunk 4.
        play.Me.PosX = 41.5f;
        play.Frame();
        Assert.Empty(play.TakeChunkRequests());
        Assert.Equal(9, play.Blocks.ChildCount);
    }

    [Fact]
    public void A_chunk_received_twice_replaces_the_first_and_one_outside_the_neighbourhood_is_dropped_at_once()
    {
        using var play = new PlayScene(10.7f, 3.2f);
        play.Frame();
        play.Deliver(1, 0);
        var first = play.Host.Find("SceneBlock/0-1")!;
        play.Deliver(1, 0);
        var second = play.Host.Find("SceneBlock/0-1")!;
        Assert.NotSame(first, second);
        // Lookup by path finds the new chunk at once, but the old node is only required to be gone
        // after a frame.
        play.Frame();
        Assert.False(first.Exists());
        Assert.Single(play.Host.FindAll("0-1"), n => n.Exists());

        play.Deliver(7, 7);
        Assert.Null(play.Host.Find("SceneBlock/7-7"));
        play.Frame();
        Assert.Empty(play.Host.FindAll("7-7"));
    }

    [Fact]
    public void Tile_changes_replace_one_tile_and_negative_or_unloaded_ones_do_nothing()
    {
        using var play = new PlayScene(10.7f, 3.2f);
        play.Frame();
        play.Deliver(1, 0, PlayScene.Tiles(81, 0));
        var chunk = play.Host.Find("SceneBlock/0-1")!;
        // Tile nodes are named by world position, z first: "4-12" is x = 12, z = 4, inside chunk
        // (1, 0), which spans x 9 to 17 and z 0 to 8.
        var before = chunk.Child("4-12")!;
        void Change(int x, int z, short index)
        {
            var p = new TileChanged(x, z, index).ToPayload();
            play.Online.ParseCommand(ServerHead.TileChanged, p, p.Length);
        }
        Change(12, 4, 6);
        var after = chunk.Child("4-12")!;
        Assert.NotSame(before, after);
        Assert.Equal("Obstructions", after.Tag);
        Change(12, 4, -1);
        Assert.Same(after, chunk.Child("4-12"));
        Change(60, 60, 2); // chunk not loaded
        // No frame has run since the change, so the count of 9 x 9 = 81 also shows that the
        // replaced tile left the chunk within the same call.
        Assert.Equal(81, chunk.ChildCount);
    }

    [Fact]
    public void Before_the_map_size_arrives_the_size_query_repeats_and_a_size_that_cannot_be_a_map_is_refused()
    {
        using var play = new PlayScene(10.7f, 3.2f);
        play.Frame(30, 0.02f);
        Assert.Contains(play.TakeSent(), f => f.Head == ClientHead.MapSizeQuery);
        // A chunk length of 0 would make the division in ChunkOf impossible; the refused message
        // must leave the old 9 in place.
        var bad = new MapSize(0, 64).ToPayload();
        play.Online.ParseCommand(ServerHead.MapSize, bad, bad.Length);
        Assert.Equal(9, WorldGenerator.blockLength);
        var good = new MapSize(16, 64).ToPayload();
        play.Online.ParseCommand(ServerHead.MapSize, good, good.Length);
        Assert.Equal((16, 64), (WorldGenerator.blockLength, WorldGenerator.blockNum));
        play.Frame(30, 0.02f);
        Assert.DoesNotContain(play.TakeSent(), f => f.Head == ClientHead.MapSizeQuery);
    }

    [Fact]
    public void A_chunk_arriving_while_the_roster_lacks_the_local_record_unloads_nothing()
    {
        using var play = new PlayScene(40f, 40f);
        play.Frame();
        for (int cz = 3; cz <= 5; cz++)
            for (int cx = 3; cx <= 5; cx++) play.Deliver(cx, cz);
        // Without the local record there is no centre to measure distance from, so the far chunk
        // (0, 0) is kept beside the nine: 10 children.
        play.Roster.PlayerList.Remove(play.Me.ID);

        play.Deliver(0, 0);
        play.Frame();
        Assert.Equal(10, play.Blocks.ChildCount);
        Assert.NotNull(play.Host.Find("SceneBlock/4-4"));
    }
}
