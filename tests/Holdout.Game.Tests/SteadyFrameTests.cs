using System.Numerics;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.Net;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests;

public class SteadyFrameTests
{
    [Theory]
    [InlineData("LoginScene")]
    [InlineData("GameScene")]
    public void A_steady_frame_of_the_scenes_allocates_nothing(string scene)
    {
        var host = GameClient.Create(new Log());
        host.Scenes.LoadSceneNow(scene);
        // The connection attempts allocate sockets by nature; this measures the engine and the scene.
        foreach (var network in host.FindAll("网络系统基础").ToArray()) Holdout.Engine.Core.Component.Destroy(network);
        host.Input.StickAxis = new System.Numerics.Vector2(0.5f, 0.5f);
        for (int i = 0; i < 120; i++) host.Tick(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.Tick(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The play scene on a real loopback connection: with traffic the local player walks (so move reports
    /// go out) while the server sends another player's moves every frame; without, only the heartbeat and
    /// its echo pass once a second. The frames allocate the inbound payload arrays that the parse pass
    /// hands out, and nothing else, with the recorder writing every frame to a file or without it.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_steady_play_frame_allocates_only_the_inbound_payloads(bool traffic, bool recording)
    {
        using var server = new ScriptedServer(ClientFixture.Key);
        var c = new ClientFixture(server.Port, keepLines: false);
        string recordingPath = Path.Combine(Path.GetTempPath(), $"holdout-steady-{Guid.NewGuid():N}.holdrec");
        using var recorder = recording ? Holdout.Game.Recording.RecordingWriter.Create(recordingPath, ClientFixture.Key, c.Host.Clock.UnixMilliseconds) : null;
        c.Online.Recorder = recorder;
        Assert.True(c.Until(() => c.Status == "服务器已连接", 5f), $"status stayed '{c.Status}'");
        PlayerManager.myID = 3;
        var roster = c.Host.Find(SceneNames.NetworkBase)!.GetComponent<PlayerManager>()!;
        roster.addPlayerInfo(new Player { ID = 3, HP = 100, PosX = 40.5f, PosY = 1, PosZ = 40.5f });
        roster.addPlayerInfo(new Player { ID = 4, HP = 100, PosX = 42f, PosY = 1, PosZ = 42f });
        c.Host.Scenes.LoadScene(SceneNames.Game);
        // Two frames: the scene loads, then the local player's node appears and its chunk is known.
        c.Frame();
        c.Frame();
        int l = WorldGenerator.blockLength;
        var tiles = World.PlayScene.Tiles(l * l);
        for (int cz = 3; cz <= 5; cz++)
            for (int cx = 3; cx <= 5; cx++)
            {
                var chunk = new ChunkData(cx * l, cz * l, tiles).ToPayload();
                c.Online.ParseCommand(ServerHead.ChunkData, chunk, chunk.Length);
            }
        var size = new MapSize(l, WorldGenerator.blockNum).ToPayload();
        c.Online.ParseCommand(ServerHead.MapSize, size, size.Length);
        // Walking back and forth keeps the walker inside its chunk.
        c.Host.Input.StickAxis = traffic ? new Vector2(0.5f, 0f) : Vector2.Zero;
        // A walker's position text is made anew each time it crosses a whole metre, as it should be; the
        // HUD's steady frames are measured on their own (HudTests), so here it stands aside.
        if (traffic) c.Host.Find(SceneNames.Ui)!.GetComponent<Holdout.Game.UI.GameUI>()!.Enabled = false;

        using var moves = new Pacer(server, FrameCodec.ServerFrame(ServerHead.PlayerSyncMove, new PlayerSyncMove(4, 42f, 42f, 43f, 42f, 90f, 2f).ToPayload(), ClientFixture.Key));
        long payloadBytes = 0;
        int inbound = 0;
        c.Online.Dispatched = (_, payload, _) =>
        {
            payloadBytes += ByteArraySize(payload.Length);
            inbound++;
        };
        for (int i = 0; i < 60; i++) Frame(c, traffic ? moves : null, i);
        Assert.Equal(9, c.Host.Find("SceneBlock")!.ChildCount);
        Assert.True(WorldGenerator.finish);
        server.Received.Clear();
        payloadBytes = 0;
        inbound = 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame(c, traffic ? moves : null, i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (traffic)
        {
            Assert.InRange(inbound, 100, 1000);
            Assert.Contains(server.Received, r => r.Head == ClientHead.MoveReport);
        }
        else
        {
            Assert.InRange(inbound, 1, 10);
            Assert.Contains(server.Received, r => r.Head == ClientHead.Heartbeat);
        }
        Assert.Equal(payloadBytes, allocated);
        if (recorder == null) return;
        recorder.Dispose();
        Assert.True(new FileInfo(recordingPath).Length > 0);
        File.Delete(recordingPath);
    }

    private static void Frame(ClientFixture c, Pacer? moves, int i)
    {
        if (i % 20 == 0) c.Host.Input.StickAxis = new Vector2(-c.Host.Input.StickAxis.X, 0f);
        moves?.Next();
        c.Frame(1f / 60f);
    }

    /// <summary>The size of a byte array object on a 64-bit runtime: header, length, data, rounded to 8.</summary>
    private static long ByteArraySize(int length) => Math.Max(24, (24 + length + 7) / 8 * 8);

    /// <summary>Sends one prepared frame to the client each time it is told to, from its own thread.</summary>
    private sealed class Pacer : IDisposable
    {
        private readonly SemaphoreSlim due = new(0);
        private readonly ScriptedServer server;
        private readonly byte[] frame;
        private readonly Thread thread;
        private volatile bool stopped;

        public Pacer(ScriptedServer server, byte[] frame)
        {
            this.server = server;
            this.frame = frame;
            thread = new Thread(Run) { IsBackground = true };
            thread.Start();
        }

        private void Run()
        {
            while (true)
            {
                due.Wait();
                if (stopped) return;
                server.SendRaw(frame);
            }
        }

        public void Next() => due.Release();

        public void Dispose()
        {
            stopped = true;
            due.Release();
            thread.Join();
            due.Dispose();
        }
    }

    [Fact]
    public void Frames_of_zombies_walking_and_attacking_with_their_bars_shown_allocate_nothing()
    {
        var host = GameClient.Create(new Log());
        host.Scenes.LoadSceneNow("GameScene");
        foreach (var network in host.FindAll("网络系统基础").ToArray()) Holdout.Engine.Core.Component.Destroy(network);
        host.Tick(1f / 60f);
        var system = host.Find("敌人列表")!.GetComponent<Holdout.Game.Enemies.EnemySystem>()!;
        var there = new Holdout.Game.Enemies.Enemy[60];
        var back = new Holdout.Game.Enemies.Enemy[60];
        for (int i = 0; i < there.Length; i++)
        {
            there[i] = new Holdout.Game.Enemies.Enemy { ID = i + 1, TypeID = i % 3, nick = "行尸", State = 1, HP = 50 + i, MaxHP = 120, PosX = i, PosY = 1, PosZ = 10, Speed = 1.5f };
            back[i] = new Holdout.Game.Enemies.Enemy { ID = i + 1, TypeID = i % 3, nick = "行尸", State = 1, HP = 40 + i, MaxHP = 120, PosX = i + 1, PosY = 1, PosZ = 11, Speed = 1.5f };
            system.UpdateEnemy(there[i]);
        }
        host.Tick(1f / 60f);
        foreach (var node in host.Find("敌人列表")!.Children) node.Child("信息栏")!.GetComponent<Holdout.Game.UI.EnemyUI>()!.ShowInfo(1e6f);

        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                if (f % 30 == 0)
                    foreach (var record in f % 60 == 0 ? back : there) system.UpdateEnemy(record);
                if (f % 45 == 0) system.EnemyStateChange(1 + f % 60, 1);
                host.Tick(1f / 60f);
            }
        }
        Run(240);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60, Holdout.Game.Enemies.EnemySystem.EnemyList.Count);
    }
}
