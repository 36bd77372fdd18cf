/*
 * Checks that a recorded session can stand in for the network, and that a live connection is
 * recorded as it went over the wire. The replay tests attach a PacketReplay to a client fixture,
 * let its time run, then look at the scene, the roster and the log. A scripted server listens on
 * the client's port throughout: in the replays it proves that nobody connected, and in the
 * recorder test it is the real peer. One test drives PacketReplay by hand to pin down its timing.
 */
using Holdout.Engine.Diagnostics;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Recording;
using Holdout.Game.Tests.Net;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.Recording;

public sealed class ReplayTests : IDisposable
{
    // A server on the port the client is set to: a replay must never connect to it.
    private readonly ScriptedServer server = new(ClientFixture.Key);

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Player 8, standing at x and z. The tests look this number up in the roster.
    /// </summary>
    private static PlayerInfo Other(float x, float z) =>
        new(8, x, 1, z, 100, "路人", 0, 0, 1, 2, 0, 0, 1, false, true, 0, 100);

    /// <summary>
    /// Six records, five of them inbound. The movement comes last, so that cutting the end damages
    /// it alone and leaves player 8 where the record before put them.
    /// </summary>
    private static readonly byte[] Session = RecordingFiles.Of(
        (FrameDirection.Inbound, 0, ServerHead.GameVersion, new GameVersion(9).ToPayload()),
        (FrameDirection.Outbound, 300, ClientHead.VersionQuery, new VersionQuery().ToPayload()),
        (FrameDirection.Inbound, 500, ServerHead.Announcement, new Announcement("回放公告").ToPayload()),
        (FrameDirection.Inbound, 1000, ServerHead.LoginResult, new LoginResult(5, "录者", 100, 4050, 100, 4050, 20, 0).ToPayload()),
        (FrameDirection.Inbound, 1100, ServerHead.PlayerInfo, Other(42, 42).ToPayload()),
        (FrameDirection.Inbound, 1400, ServerHead.PlayerSyncMove, new PlayerSyncMove(8, 42, 42, 43, 44, 90, 2).ToPayload()));

    /// <summary>
    /// The replay is attached before the fixture's time first runs, so the client has had no chance
    /// to open a connection of its own.
    /// </summary>
    private (ClientFixture Client, PacketReplay Replay) Replaying(byte[] recording, double speed)
    {
        var c = new ClientFixture(server.Port);
        var replay = new PacketReplay(RecordingReader.Open(recording, out var error)!, speed, c.Log);
        Assert.Null(error);
        // From here the client takes its inbound frames from the replay.
        c.Online.Replay = replay;
        return (c, replay);
    }

    [Fact]
    public void A_replay_plays_the_inbound_frames_into_the_dispatcher_on_their_times_without_a_connection()
    {
        var (c, replay) = Replaying(Session, speed: 2);
        var roster = c.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;

        // The first frame finds the scene's parts; the replay's clock starts at the second.
        c.Seconds(0.45f); // 0.7 s of the recording
        // The version at 0 ms and the announcement at 500 ms are due by now, but the login result
        // at 1000 ms is not, so the login scene must still be active.
        Assert.Equal(9, OnlineSystem.CurServerGameVersion);
        Assert.Equal("回放公告", OnlineSystem.LastAnnouncement);
        Assert.Equal("LoginScene", c.Host.Scenes.ActiveScene.Name);

        Assert.True(c.Until(() => replay.Finished, 2f));
        Assert.Equal("GameScene", c.Host.Scenes.ActiveScene.Name);
        // The login result carries id 5, which becomes the client's own, and the roster then holds
        // that player beside player 8.
        Assert.Equal(5, PlayerManager.myID);
        Assert.Equal([5, 8], roster.PlayerList.Keys.Order());
        // The movement goes from (42, 42) to (43, 44), and the roster must hold the end of it.
        Assert.Equal((43f, 44f), (roster.PlayerList[8].PosX, roster.PlayerList[8].PosZ));
        // The recorded version query is outbound and is not played, so five of the six records
        // count.
        Assert.Equal(5, replay.FramesPlayed);
        Assert.Null(replay.Failure);

        // Nothing connected, nothing was sent: what the client sent (the version query, the entry, the
        // heartbeats) was counted and dropped, and the watchdog keeps the replay's connection up.
        c.Seconds(10f);
        Assert.Equal(0, server.Connections);
        Assert.Null(c.Online.tcp);
        Assert.Equal("服务器已连接", c.Status);
        // The bound is loose, as the exact number depends on how many heartbeats fall into the
        // time that has run.
        Assert.True(replay.OutboundDropped >= 10, $"{replay.OutboundDropped} dropped");
        // No silence countdown runs for a replay: the answer is -1 even after ten seconds without
        // a frame.
        Assert.Equal(-1, c.Online.SecondsUntilSilenceDrop());
        Assert.Contains(c.Lines, l => l.Line.Contains("回放结束: 收到 5 条消息", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_of_one_recorded_moment_come_in_one_frame_and_the_next_moment_waits_for_the_next_frame()
    {
        var recording = RecordingFiles.Of(
            (FrameDirection.Inbound, 100, ServerHead.GameVersion, new GameVersion(1).ToPayload()),
            (FrameDirection.Inbound, 100, ServerHead.GameVersion, new GameVersion(2).ToPayload()),
            (FrameDirection.Inbound, 101, ServerHead.GameVersion, new GameVersion(3).ToPayload()));
        var replay = new PacketReplay(RecordingReader.Open(recording, out _)!, speed: 1, new Log());
        // The first call sets the start to 1000 and finds nothing due. At speed 1 an offset of 100
        // ms then falls at 1100, which is why 1099 below still gives no frame.
        Assert.False(replay.TryPeekDue(1000, out _)); // starts the replay's clock
        int Frame(long now)
        {
            // Opens a new frame. Without this call the replay would go on holding back the record
            // of the later moment, and the second pass at 1500 would find nothing.
            replay.BeginFrame();
            int n = 0;
            for (; replay.TryPeekDue(now, out _); n++) replay.Take();
            return n;
        }
        Assert.Equal(0, Frame(1099));
        // The records at 100 ms share a moment and come together. The one at 101 ms is held for
        // the next pass although the clock has not moved between the two.
        Assert.Equal(2, Frame(1500)); // all three are due, the third of a later moment
        Assert.Equal(1, Frame(1500));
        Assert.Equal(0, Frame(1600));
        Assert.True(replay.Finished);
    }

    [Fact]
    public void A_recording_damaged_halfway_plays_up_to_the_damage_then_stops_with_a_logged_reason()
    {
        // The last record, the movement, is cut short.
        var (c, replay) = Replaying(Session[..^6], speed: 10);
        // Damage finishes a replay just as the end of the recording does; Failure tells the two
        // apart.
        Assert.True(c.Until(() => replay.Finished, 2f));
        // Four inbound records precede the damage. The log speaks of record 6 because that number
        // counts outbound records too.
        Assert.Equal(4, replay.FramesPlayed);
        Assert.Contains("被截断", replay.Failure, StringComparison.Ordinal);
        Assert.Contains(c.Lines, l => l.Level == LogLevel.Error && l.Line.StartsWith("回放停止: 录像第 6 条记录", StringComparison.Ordinal));
        var roster = c.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        // The cut movement must not be applied in part, so player 8 is still at the position from
        // the player info.
        Assert.Equal((42f, 42f), (roster.PlayerList[8].PosX, roster.PlayerList[8].PosZ));
        // Time runs on after the failure to show that the client neither leaves the game scene nor
        // falls back to a real connection.
        c.Seconds(2f);
        Assert.Equal("GameScene", c.Host.Scenes.ActiveScene.Name);
        Assert.Equal(0, server.Connections);
    }

    [Fact]
    public void A_malformed_message_in_a_recording_is_ignored_as_on_a_connection()
    {
        var recording = RecordingFiles.Of(
            (FrameDirection.Inbound, 0, ServerHead.LoginResult, [1, 2, 3]),
            (FrameDirection.Inbound, 10, ServerHead.GameVersion, new GameVersion(11).ToPayload()));
        // Three bytes are too few for a login result. The message is logged and skipped, yet it
        // counts as played, and the version after it still arrives.
        var (c, replay) = Replaying(recording, speed: 1);
        Assert.True(c.Until(() => replay.Finished, 1f));
        Assert.Equal(11, OnlineSystem.CurServerGameVersion);
        Assert.Equal(2, replay.FramesPlayed);
        Assert.Contains(c.Lines, l => l.Line.StartsWith("消息格式错误", StringComparison.Ordinal));
    }

    [Fact]
    public void The_recorder_gets_the_frames_of_a_live_connection_in_both_directions_as_they_were_on_the_wire()
    {
        var c = new ClientFixture(server.Port);
        using var file = new MemoryStream();
        var writer = new RecordingWriter(file, new RecordingHeader(RecordingFormat.Version, ClientFixture.Key, SecretsMasked: true, c.Host.Clock.UnixMilliseconds), ownsStream: false);
        // The recorder is attached before the connection exists, so that it sees the same frames
        // as the ring of recent traffic, whose count is compared at the end.
        c.Online.Recorder = writer;
        Assert.True(c.Until(() => c.Status == "服务器已连接", 5f));
        server.Send(ServerHead.GameVersion, new GameVersion(7).ToPayload());
        Assert.True(c.Until(() => OnlineSystem.CurServerGameVersion == 7, 2f));
        c.Online.Send(new LoginRequest("objectid-0123456789abcd", "SessionTokenSession0123"));
        c.Seconds(1f);
        // Disposed before the stream is read, so that the recording is complete.
        writer.Dispose();

        var frames = RecordingFiles.ReadAll(file.ToArray(), out var error);
        Assert.Null(error);
        Assert.Contains(frames, f => f.Direction == FrameDirection.Inbound && f.Bytes.Span.SequenceEqual(FrameCodec.ServerFrame(ServerHead.GameVersion, new GameVersion(7).ToPayload(), ClientFixture.Key)));
        Assert.Contains(frames, f => f.Direction == FrameDirection.Outbound && Head(f) == ClientHead.Heartbeat);
        // Single also fails if the login was recorded twice. ToArray copies the frame, because
        // Scramble changes the bytes in place.
        var login = frames.Single(f => Head(f) == ClientHead.LoginRequest && f.Direction == FrameDirection.Outbound).Bytes.ToArray();
        FrameCodec.Scramble(login, ClientFixture.Key);
        Assert.True(LoginRequest.TryRead(login.AsSpan(FrameCodec.ClientHeaderSize), out var sent));
        Assert.Equal(SecretMask.Masked, sent.SessionToken.TrimEnd('\0'));
        // Only the recording is masked. The client keeps the token it really sent in its list of
        // sent secrets.
        Assert.Equal(["SessionTokenSession0123"], c.Online.SentSecrets.Snapshot());
        // The same frames are in the ring of recent traffic.
        Assert.Equal(frames.Count, c.Online.RecentTraffic.Count);
    }

    /// <summary>
    /// Reads the message number without unscrambling the whole frame. XOR with the key undoes
    /// itself: a 1 sent as 1 ^ key is 1 again after a second XOR. The four bytes are joined with
    /// the lowest first.
    /// </summary>
    private static int Head(RecordedFrame f)
    {
        var b = f.Bytes.Span;
        return (b[0] ^ ClientFixture.Key) | (b[1] ^ ClientFixture.Key) << 8 | (b[2] ^ ClientFixture.Key) << 16 | (b[3] ^ ClientFixture.Key) << 24;
    }
}
