/*
 * Checks how OnlineSystem passes an incoming head and payload to its handler, queues typed
 * messages as frames, and looks up scene managers. Payloads go straight into ParseCommand and
 * frames are read back from Send_Buf, so no traffic crosses a socket. xUnit builds a new instance,
 * and with it a new client, for each test, and the constructor runs one frame before the test
 * body. Tests that need play scene objects call EnterPlayScene first. CurServerGameVersion,
 * bufferIsFull and PlayerManager.myID are static and outlive a test, so a test must bring them to
 * a known value before relying on them.
 */
using Holdout.Engine.Diagnostics;
using Holdout.Game.Enemies;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Net;

/// <summary>The table from head to handler, the typed send, and the lookups that come with them, with no socket.</summary>
public sealed class DispatchTableTests
{
    private readonly ClientFixture client = new(port: 9); // nothing listens there; these tests never connect

    public DispatchTableTests() => client.Frame();

    private OnlineSystem Online => client.Online;

    /// <summary>
    /// Loads the scene at once, then runs a frame so that components get a tick in it before the
    /// test looks at them.
    /// </summary>
    private void EnterPlayScene()
    {
        client.Host.Scenes.LoadSceneNow("GameScene");
        client.Frame();
    }

    /// <summary>
    /// Built anew from the fixture's lines on each read, and covers everything since the client was
    /// created, so Assert.Single also proves that start-up logged no error.
    /// </summary>
    private List<string> Errors => client.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToList();

    /// <summary>The inbound heads whose owners are in the client today; the rest of the catalogue waits for its components.</summary>
    [Theory]
    [InlineData(ServerHead.Announcement, true)]
    [InlineData(ServerHead.ClockSync, true)]
    [InlineData(ServerHead.ServerError, true)]
    [InlineData(ServerHead.GameVersion, true)]
    [InlineData(ServerHead.LoginResult, true)]
    [InlineData(ServerHead.RegisterResult, true)]
    [InlineData(ServerHead.MapSize, true)]
    [InlineData(ServerHead.ChunkData, true)]
    [InlineData(ServerHead.TileChanged, true)]
    [InlineData(ServerHead.WeatherState, true)]
    [InlineData(ServerHead.PlayerSyncMove, true)]
    [InlineData(ServerHead.PlayerInfo, true)]
    [InlineData(ServerHead.PlayerRemoved, true)]
    [InlineData(ServerHead.MoveLock, true)]
    [InlineData(ServerHead.BuildingUseState, true)]
    [InlineData(ServerHead.PlayerStats, true)]
    [InlineData(ServerHead.PlayerPosition, true)]
    [InlineData(ServerHead.EnemyInfo, true)]
    [InlineData(ServerHead.EnemyStateChange, true)]
    [InlineData(ServerHead.StoreList, true)]
    [InlineData(ServerHead.DealResult, true)]
    [InlineData(ServerHead.LootBoxItems, true)]
    [InlineData(ServerHead.LootBoxClosed, true)]
    [InlineData(ServerHead.LootBoxChanged, true)]
    [InlineData(ServerHead.MaintainInfo, true)]
    [InlineData(ServerHead.MaintainUpdate, true)]
    [InlineData(ServerHead.PermissionsList, true)]
    [InlineData(ServerHead.DeathNotice, true)]
    [InlineData(ServerHead.RespawnDone, true)]
    [InlineData(ServerHead.KillNotice, true)]
    [InlineData(ServerHead.ChatText, true)]
    [InlineData(ServerHead.PurificationBoxList, true)]
    [InlineData(ServerHead.TeleportResult, true)]
    [InlineData(ServerHead.TeleportAsk, true)]
    [InlineData(ServerHead.AirdropPosition, true)]
    [InlineData(ServerHead.AdRewardResult, true)]
    [InlineData(ServerHead.SignInResult, true)]
    [InlineData(ServerHead.LevelUp, true)]
    [InlineData(ServerHead.PlayerStock, true)]
    [InlineData(ServerHead.HitConfirmed, true)]
    [InlineData(40007, false)]
    [InlineData(50012, false)]
    public void The_owners_present_have_registered_their_messages(int head, bool handled)
    {
        // GameScene is not loaded here, so the heads marked true must be registered after a single
        // frame outside play.
        Assert.Equal(handled, Online.Handles(head));
    }

    [Fact]
    public void A_head_takes_one_handler()
    {
        // The head follows from the message type, and GameVersion already has its handler, so a
        // second registration must throw rather than replace the first.
        Assert.Throws<InvalidOperationException>(() => Online.Register<GameVersion>(_ => { }));
    }

    [Fact]
    public void A_malformed_message_is_logged_once_and_a_head_without_a_handler_is_passed_over_silently()
    {
        // Three bytes are too few for a MapSize; the failure must end up in the log and not escape
        // as an exception.
        Online.ParseCommand(ServerHead.MapSize, [1, 2, 3], 3);
        Assert.Single(Errors);
        Online.ParseCommand(77777, [1, 2, 3], 3);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_size_beyond_the_array_reads_only_the_array()
    {
        var payload = new GameVersion(12).ToPayload();
        // The claimed 400 bytes exceed the array, so the read has to be bounded by the array's own
        // length and still yield 12.
        Online.ParseCommand(ServerHead.GameVersion, payload, 400);
        Assert.Equal(12, OnlineSystem.CurServerGameVersion);
        // Here the size is the smaller bound: two bytes cannot hold the version, so one error is
        // logged and the stored 12 stays.
        Online.ParseCommand(ServerHead.GameVersion, payload, 2);
        Assert.Equal(12, OnlineSystem.CurServerGameVersion);
        Assert.Single(Errors);
    }

    [Fact]
    public void Dispatching_allocates_nothing_beyond_the_payload()
    {
        EnterPlayScene();
        var roster = client.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        // Set before the records are added, so that player 3 is the local one and player 5 the
        // remote one that the movement messages below address.
        PlayerManager.myID = 3;
        roster.addPlayerInfo(new Player { ID = 3, PosX = 10, PosY = 1, PosZ = 10 });
        roster.addPlayerInfo(new Player { ID = 5, PosX = 12, PosY = 1, PosZ = 12 });
        client.Frame();
        Assert.NotNull(Online.myPlayerController);
        var frames = new[]
        {
            (ServerHead.ClockSync, new ClockSync(1, -1).ToPayload()),
            (ServerHead.MoveLock, new MoveLock(1).ToPayload()),
            (ServerHead.PlayerSyncMove, new PlayerSyncMove(5, 12, 12, 12.5f, 12.5f, 90, 2).ToPayload()),
            (ServerHead.BuildingUseState, new BuildingUseState(1).ToPayload()),
            (ServerHead.PlayerStats, new PlayerStats(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15).ToPayload()),
            (ServerHead.PlayerPosition, new PlayerPosition(5, 12.5f, 12.5f).ToPayload()),
        };
        // A warm-up pass, so that one-time costs of a first dispatch fall outside the measurement.
        foreach (var (head, payload) in frames) Online.ParseCommand(head, payload, payload.Length);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            foreach (var (head, payload) in frames) Online.ParseCommand(head, payload, payload.Length);
        // The counter covers this thread alone, so allocations on other threads cannot disturb the
        // zero.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves the messages took effect, since dropped ones would allocate nothing either: 15 is
        // the last figure of PlayerStats, and UsingBuilding comes from BuildingUseState(1).
        Assert.Equal(15, roster.PlayerList[3].AttributePoints);
        Assert.True(roster.PlayerList[3].UsingBuilding);
    }

    [Fact]
    public void A_typed_send_queues_the_frame_of_the_message_without_allocating()
    {
        var data = Online.ServerData!;
        data.ConnectState = SOCKET_STATE.Connect; // no socket: nothing is flushed, the queue is read here
        var move = new MoveReport(3, 12.25f, 3.5f, 12.75f, 4.25f, 90.5f, 1.75f);
        Online.Send(move);
        Assert.Equal(FrameCodec.ClientFrame(ClientHead.MoveReport, move.ToPayload(), ClientFixture.Key), data.Send_Buf[..data.Send_Tail]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Nothing drains the queue here; without the reset each round would add another 56
            // bytes and the final check on the tail would fail.
            data.Send_Tail = 0;
            Online.Send(move);
            Online.Send(new Heartbeat(1781000000123, 1));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last round alone: 36 bytes for the MoveReport frame and 20 for the Heartbeat frame.
        Assert.Equal(36 + 20, data.Send_Tail);
    }

    [Fact]
    public void A_typed_send_keeps_the_queue_rules_of_the_payload_send()
    {
        var data = Online.ServerData!;
        Online.Send(new RespawnRequest(3)); // not connected: dropped
        Assert.Equal(0, data.Send_Tail);

        data.ConnectState = SOCKET_STATE.Connect;
        // One character more than the text below that fills the buffer exactly, so even an empty
        // queue refuses it: the flag goes up and no part of the frame is queued.
        Online.Send(new ChatSend(3, new string('a', FrameCodec.MaxClientPayload - 8)));
        Assert.True(OnlineSystem.bufferIsFull);
        Assert.Equal(0, data.Send_Tail);
        // The longest text that fits; its success also clears the flag left by the refusal.
        Online.Send(new ChatSend(3, new string('a', FrameCodec.MaxClientPayload - 9)));
        Assert.False(OnlineSystem.bufferIsFull);
        Assert.Equal(FrameCodec.BufferSize, data.Send_Tail);
    }

    [Fact]
    public void The_check_finds_the_play_scene_managers_and_the_looked_up_ones_are_found_when_asked()
    {
        Assert.Null(Online.gameui);
        // A lookup that finds nothing must not be remembered, because the same call has to succeed
        // once the scene is loaded.
        Assert.Null(Online.LookUpEnemySystem());
        EnterPlayScene();
        Assert.Same(client.Host.Find("UI"), Online.gameui);
        Assert.Same(client.Host.Find("建造系统")!.GetComponent<Holdout.Game.Building.BuildingSystem>(), Online.buildingSystem);
        // Entering the scene fills gameui and buildingSystem but leaves this field null; the
        // lookup on the next line fills it, as the last assertion confirms.
        Assert.Null(Online.enemySystem);
        Assert.Same(client.Host.Find("敌人列表")!.GetComponent<EnemySystem>(), Online.LookUpEnemySystem());
        Assert.Same(client.Host.Find("攻击系统")!.GetComponent<Holdout.Game.Combat.AttackSystem>(), Online.LookUpAttackSystem());
        Assert.Same(client.Host.Find("商店系统"), Online.LookUpStoreSystem());
        Assert.Same(client.Host.Find("战利品系统"), Online.LookUpLootBoxSystem());
        Assert.Same(client.Host.Find("敌人列表")!.GetComponent<EnemySystem>(), Online.enemySystem);
    }
}
