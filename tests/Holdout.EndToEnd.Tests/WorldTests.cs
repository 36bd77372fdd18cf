/*
 * Checks that the client holds the three by three chunks around the player and swaps them as the
 * player moves, against an in-process server with an in-memory database. EnterPlayScene signs up a
 * client and waits for the game scene; the test then compares the chunk nodes under SceneBlock
 * with the names Around computes from the player's block. Chunk and tile names both put z before
 * x, so a swapped pair would look for the wrong node.
 */
using Holdout.Game.Players;
using Holdout.Game.World;
using Holdout.Server;

namespace Holdout.EndToEnd.Tests;

public sealed class WorldTests : IAsyncDisposable
{
    private readonly GameServer server;

    public WorldTests()
    {
        // Chunks of 16 m, 16 to a side; the test's block sums and its 32 m step rest on these
        // numbers.
        server = new GameServer(new ServerSettings { Port = 0, PlatformPort = -1, DatabasePath = ":memory:", SafeCode = 0x52, BlockLength = 16, BlockNum = 16 });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    private HeadlessClient EnterPlayScene()
    {
        var client = HeadlessClient.Connected(server.Port, 0x52);
        client.SignUpAndLogIn(server.Database, "行者");
        Assert.True(client.RunUntil(() => client.Host.Scenes.ActiveScene.Name == "GameScene", 10));
        return client;
    }

    /// <summary>
    /// Nodes marked for destruction can still be among the children, so they are left out; counting
    /// them would make the set too large just after a move.
    /// </summary>
    private static HashSet<string> ChunkNames(HeadlessClient c) =>
        [.. c.Host.Find("SceneBlock")!.Children.Where(n => !n.IsDestroyPending).Select(n => n.Name)];

    /// <summary>
    /// Around(5, 3) gives the nine names from 2-4 to 4-6, z first.
    /// </summary>
    private static HashSet<string> Around(int cx, int cz)
    {
        var names = new HashSet<string>();
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++) names.Add($"{cz + dz}-{cx + dx}");
        return names;
    }

    [Fact]
    public void The_nine_chunks_around_the_player_arrive_and_follow_the_player()
    {
        var client = EnterPlayScene();
        Assert.True(client.RunUntil(() => WorldGenerator.finish && ChunkNames(client).Count == 9, 10), string.Join(",", ChunkNames(client)));
        Assert.Equal((16, 16), (WorldGenerator.blockLength, WorldGenerator.blockNum));
        var me = client.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!.PlayerList[PlayerManager.myID];
        Assert.Equal(Around(me.BlockX, me.BlockZ), ChunkNames(client));
        // Tiles are named by whole world coordinates, not by their place in the chunk: a player at
        // x 35.5, z 20.2 stands on 20-35.
        var tileName = $"{(int)me.PosZ}-{(int)me.PosX}";
        Assert.NotNull(client.Host.Find($"SceneBlock/{me.BlockZ}-{me.BlockX}/{tileName}"));

        // Two chunks east: three new columns of chunks come, the far ones go.
        me.PosX += 32;
        // The expected names are worked out again on each poll, since BlockX changes while the
        // client runs.
        Assert.True(client.RunUntil(() => WorldGenerator.finish && ChunkNames(client).SetEquals(Around(me.BlockX, me.BlockZ)), 10),
            string.Join(",", ChunkNames(client)));
        // Ties the block to the moved position, so the set above cannot rest on a stale block: x
        // 72 lies in block 4.
        Assert.Equal(((int)me.PosX) / 16, me.BlockX);
        Assert.Contains(client.Lines, l => l.StartsWith("收到头消息: 30001", StringComparison.Ordinal));
    }
}
