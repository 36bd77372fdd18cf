using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.Net;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Xunit.Abstractions;

namespace Holdout.Game.Tests.World;

/// <summary>
/// A player who walks for an hour among eight others: chunk crossings in the play scene with the others'
/// moves coming in, and now and then a lost connection and the way back through the start and login
/// scenes. What stays live must not grow with either.
/// </summary>
public sealed class LongPlayMemoryTests(ITestOutputHelper output) : IDisposable
{
    private const int LocalId = 3;
    private const int Row = 4;
    private const int FirstOther = 10;
    private const int Others = 8;
    private readonly ScriptedServer server = new(ClientFixture.Key);
    private readonly byte[] tiles = PlayScene.Tiles(WorldGenerator.blockLength * WorldGenerator.blockLength);
    private int column = 1;
    private int step = 1;

    public void Dispose() => server.Dispose();

    [Fact]
    public void A_thousand_chunk_crossings_and_twenty_reconnects_leave_the_live_heap_within_five_percent()
    {
        var c = new ClientFixture(server.Port, keepLines: false);
        EnterPlay(c);
        // The heap is the whole process's: the test runner builds its message serialiser (about 300 KB,
        // once) in the first seconds of the run, and the first trip through the start scene fills one-time
        // type caches. So the baseline comes after one reconnect and a walk until the process is a few
        // seconds old, then fifty crossings.
        Reconnect(c);
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
        while (DateTime.Now - started < TimeSpan.FromSeconds(5)) Cross(c, 10);
        Cross(c, 50);
        long heapBefore = LiveHeap();
        long workingSetBefore = Environment.WorkingSet;

        for (int reconnect = 0; reconnect < 20; reconnect++)
        {
            Reconnect(c);
            Cross(c, 50);
        }
        long heapAfter = LiveHeap();
        long workingSetAfter = Environment.WorkingSet;

        output.WriteLine($"live heap {heapBefore} -> {heapAfter} B ({(double)heapAfter / heapBefore:F3}x); working set {workingSetBefore} -> {workingSetAfter} B ({(double)workingSetAfter / workingSetBefore:F3}x)");
        Assert.Single(c.Host.FindAll(SceneNames.NetworkBase));
        Assert.Equal(9, c.Host.Find("SceneBlock")!.ChildCount);
        Assert.Equal(Others + 1, c.Host.Find("玩家列表")!.ChildCount);
        Assert.InRange(heapAfter, 0, heapBefore * 105 / 100);
    }

    /// <summary>The live heap after a full collection that also hands free memory back (so the working set read next is comparable).</summary>
    private static long LiveHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>From the login scene: connected, then in the play scene with the local player's record.</summary>
    private void EnterPlay(ClientFixture c)
    {
        Assert.True(c.Until(() => c.Status == "服务器已连接", 5f), $"status stayed '{c.Status}'");
        PlayerManager.myID = LocalId;
        c.Host.Find(SceneNames.NetworkBase)!.GetComponent<PlayerManager>()!.addPlayerInfo(new Player { ID = LocalId, PosX = X(column), PosY = 1, PosZ = X(Row) });
        c.Host.Scenes.LoadScene(SceneNames.Game);
        c.Frame();
        c.Frame();
        DeliverMissing(c);
        for (int id = FirstOther; id < FirstOther + Others; id++)
            Deliver(c, new PlayerInfo(id, X(column), 1, X(Row), 100, "幸存者", 0, 0, 0, 0, 0, 0, 0, false, true, 0, 100).ToPayload(), ServerHead.PlayerInfo);
        c.Frame();
    }

    private static void Deliver(ClientFixture c, byte[] payload, int head) => c.Online.ParseCommand(head, payload, payload.Length);

    /// <summary>The server goes away; the player goes back through the start scene, signs in again and plays on.</summary>
    private void Reconnect(ClientFixture c)
    {
        server.DropClients();
        Assert.True(c.Until(() => c.Status != "服务器已连接", 3f));
        c.Host.Scenes.LoadScene(SceneNames.Start);
        Assert.True(c.Until(() => c.Host.Scenes.ActiveScene.Name == SceneNames.Login, 2f));
        EnterPlay(c);
    }

    private static float X(int chunk) => chunk * WorldGenerator.blockLength + WorldGenerator.blockLength / 2f;

    /// <summary>Walks into the next chunk along the row (back and forth), and is sent the chunks it asks for.</summary>
    private void Cross(ClientFixture c, int crossings)
    {
        var me = c.Host.Find(SceneNames.NetworkBase)!.GetComponent<PlayerManager>()!.PlayerList[LocalId];
        for (int i = 0; i < crossings; i++)
        {
            if (column + step is < 1 or > 7) step = -step;
            column += step;
            me.PosX = X(column);
            int other = FirstOther + i % Others;
            Deliver(c, new PlayerSyncMove(other, me.PosX - 1, me.PosZ, me.PosX, me.PosZ, 90, 2).ToPayload(), ServerHead.PlayerSyncMove);
            c.Host.Tick(1f / 60f);
            DeliverMissing(c);
            c.Host.Tick(1f / 60f);
            server.Received.Clear();
        }
    }

    private void DeliverMissing(ClientFixture c)
    {
        var blocks = c.Host.Find("SceneBlock")!;
        int l = WorldGenerator.blockLength;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = column + dx, cz = Row + dz;
                if (blocks.Child(Block.TileName(cx, cz)) != null) continue;
                var payload = new ChunkData(cx * l, cz * l, tiles).ToPayload();
                c.Online.ParseCommand(ServerHead.ChunkData, payload, payload.Length);
            }
    }
}
