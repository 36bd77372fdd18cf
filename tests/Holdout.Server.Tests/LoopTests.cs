using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Microsoft.Data.Sqlite;

namespace Holdout.Server.Tests;

/// <summary>The world loop: its tick on a hand-moved clock, the guard around the handlers, and saving progress.</summary>
public sealed class LoopTests
{
    private static List<int> Heads(List<(int Head, byte[] Payload)> messages) => [.. messages.Select(m => m.Head)];

    [Fact]
    public async Task The_clock_and_weather_go_to_the_players_in_the_world_when_the_push_interval_has_passed()
    {
        // Ticks of a quarter second and a game minute per tick keep the arithmetic exact.
        await using var world = new ManualWorld(new ServerSettings { WeatherPushSeconds = 5, MinutesPerSecond = 4, StartMinute = 600, TickRate = 4 });
        var (a, _) = world.Enter("甲", 20, 20);
        var outside = world.Connect(); // connected, never entered: not told
        a.Sync();

        // 4.9 seconds hold 19 whole ticks of a quarter second, so the minute is 619 and the push,
        // due at the 20th, has not come.
        world.Clock.Advance(TimeSpan.FromSeconds(4.9));
        world.Server.CatchUp();
        Assert.Empty(a.Sync());
        Assert.Equal(619, world.Server.Clock.Minute);

        // The unused 0.15 seconds are carried over and complete the 20th tick.
        world.Clock.Advance(TimeSpan.FromSeconds(0.1));
        world.Server.CatchUp();
        var pushed = a.Sync();
        Assert.Equal([ServerHead.WeatherState], Heads(pushed));
        Assert.True(WeatherState.TryRead(pushed[0].Payload, out var state));
        Assert.Equal(620, state.CurTime);

        world.Server.RunTicks(20);
        // Single also proves that the 20 ticks brought one push, not several.
        Assert.True(WeatherState.TryRead(a.Sync().Single().Payload, out state));
        Assert.Equal(640, state.CurTime);
        Assert.Empty(outside.Sync());
    }

    [Fact]
    public async Task A_long_stall_of_the_clock_is_caught_up_by_at_most_five_seconds_of_ticks()
    {
        await using var world = new ManualWorld(new ServerSettings { MinutesPerSecond = 4, StartMinute = 0, TickRate = 4 });
        // Ten minutes would be 2400 ticks; the cap of five seconds allows 20, one game minute
        // each.
        world.Clock.Advance(TimeSpan.FromMinutes(10));
        world.Server.CatchUp();
        Assert.Equal(20, world.Server.Clock.Minute);
        // One more second gives four ticks, from 20 to 24: the backlog beyond the cap was dropped,
        // not kept for later.
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        world.Server.CatchUp();
        Assert.Equal(24, world.Server.Clock.Minute);
    }

    [Fact]
    public async Task A_handler_that_throws_is_logged_with_its_head_its_request_refused_and_the_next_request_answered()
    {
        await using var world = new ManualWorld();
        // Two kinds of request are broken on purpose: one whose protocol has a refusal to send
        // back and one without.
        world.Server.Handlers.Replace(ClientHead.LoginRequest, (_, _) => throw new InvalidOperationException("坏了"));
        world.Server.Handlers.Replace(ClientHead.MapSizeQuery, (_, _) => throw new InvalidOperationException("也坏了"));
        var c = world.Connect();

        c.Send(ClientHead.LoginRequest, new LoginRequest("someone", "token").ToPayload());
        var answer = c.Sync();
        Assert.Equal([ServerHead.LoginResult], Heads(answer));
        Assert.True(LoginResult.TryRead(answer[0].Payload, out var refused));
        // The guard answers in place of the handler, with an id of 0 as the refusal.
        Assert.Equal(0, refused.Id);
        string line = await world.LineWith("坏了");
        Assert.Contains(ClientHead.LoginRequest.ToString(System.Globalization.CultureInfo.InvariantCulture), line, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException", line, StringComparison.Ordinal);

        c.Send(ClientHead.MapSizeQuery, []); // no refusal in the protocol: nothing comes back
        Assert.Empty(c.Sync());
        Assert.Contains(ClientHead.MapSizeQuery.ToString(System.Globalization.CultureInfo.InvariantCulture), await world.LineWith("也坏了"), StringComparison.Ordinal);

        // Sent on the same connection, so this shows that neither it nor the loop was lost to the
        // exceptions.
        c.Send(ClientHead.VersionQuery, []);
        Assert.Equal([ServerHead.GameVersion], Heads(c.Sync()));
    }

    [Theory]
    [InlineData(ClientHead.MoveReport, 27)]
    [InlineData(ClientHead.LoginRequest, 3)]
    [InlineData(ClientHead.ChunkRequest, 0)]
    [InlineData(ClientHead.Heartbeat, 11)]
    public async Task A_payload_too_short_for_its_message_is_logged_and_ignored(int head, int length)
    {
        await using var world = new ManualWorld();
        var (a, _) = world.Enter("甲", 20, 20);
        a.Sync();
        a.Send(head, new byte[length]);
        Assert.Empty(a.Sync());
        // The line has to name both the message head and the length received.
        Assert.Contains($"{length} 字节", await world.LineWith($"消息 {head} 的数据太短"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_dropped_at_its_outbox_limit_while_the_others_go_on_hearing_moves()
    {
        // Chunks of 64 x 64 tiles: 8 KiB each, so a few hundred of them overflow the socket and the outbox.
        await using var world = new ManualWorld(new ServerSettings { BlockLength = 64, BlockNum = 4, OutboxLimitBytes = 256 * 1024 });
        var (a, idA) = world.Enter("甲", 20, 20);
        var (b, _) = world.Enter("乙", 30, 20);
        var (stuck, idStuck) = world.Enter("僵", 25, 25);
        var heardByB = new List<(int Head, byte[] Payload)>();
        a.Sync();
        b.Sync();
        var dropped = world.LineWith("发送队列超过");

        var request = FrameCodec.ClientFrame(ClientHead.ChunkRequest, new ChunkRequest(1, 1, 0).ToPayload(), FrameCodec.ScrambleByte(ManualWorld.SafeCode));
        stuck.SendRaw([.. Enumerable.Repeat(request, 2000).SelectMany(f => f)]); // 16 MiB of answers it never reads
        for (int i = 0; i < 20; i++)
        {
            world.Clock.Advance(TimeSpan.FromSeconds(0.125)); // walking 0.25 m takes that long
            a.Send(ClientHead.MoveReport, new MoveReport(idA, 20 + i * 0.25f, 20, 20, 20, 0, 2).ToPayload());
            a.Sync();
            var heard = b.Sync();
            heardByB.AddRange(heard);
            Assert.True(PlayerSyncMove.TryRead(heard.Last(m => m.Head == ServerHead.PlayerSyncMove).Payload, out var seen));
            Assert.Equal(20 + i * 0.25f, seen.CurrentX);
        }

        Assert.Contains("262144", await dropped.WaitAsync(TimeSpan.FromSeconds(10)), StringComparison.Ordinal);
        await world.LineWith("客户端已断开").WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(2, world.Server.PlayersInGame.Count);
        world.Clock.Advance(TimeSpan.FromSeconds(2));
        a.Send(ClientHead.MoveReport, new MoveReport(idA, 23, 20, 23, 20, 0, 2).ToPayload());
        a.Sync();
        heardByB.AddRange(b.Sync());
        Assert.Contains(heardByB, m => m.Head == ServerHead.PlayerRemoved && PlayerRemoved.TryRead(m.Payload, out var r) && r.Id == idStuck);
        Assert.True(PlayerSyncMove.TryRead(heardByB[^1].Payload, out var last));
        Assert.Equal(23f, last.CurrentX);
    }

    [Fact]
    public async Task A_client_that_floods_the_loop_with_requests_is_dropped_and_the_others_are_answered()
    {
        await using var world = new ManualWorld();
        var flooder = world.Connect();
        var other = world.Connect();
        other.Sync();
        using var hold = new ManualResetEventSlim();
        // Not awaited yet. While the loop waits here it cannot empty the flooder's queue, so the
        // limit is certain to be passed.
        var held = world.Server.InvokeOnLoop(() => hold.Wait(TimeSpan.FromSeconds(10))); // the loop is busy meanwhile

        var beat = FrameCodec.ClientFrame(ClientHead.Heartbeat, new Heartbeat(1, 1).ToPayload(), FrameCodec.ScrambleByte(ManualWorld.SafeCode));
        flooder.SendRaw([.. Enumerable.Repeat(beat, ClientSession.QueueLimit + 100).SelectMany(f => f)]);
        // The line appears while the loop is still held, so the drop does not depend on the loop
        // getting free.
        Assert.Contains(ClientSession.QueueLimit.ToString(System.Globalization.CultureInfo.InvariantCulture),
            await world.LineWith("个请求").WaitAsync(TimeSpan.FromSeconds(10)), StringComparison.Ordinal);
        // Has to come before awaiting held, which otherwise would last until its own timeout.
        hold.Set();
        await held;

        Assert.True(flooder.IsClosedByServer()); // and none of what it queued was answered
        Assert.Empty(other.Sync());
    }

    [Fact]
    public async Task Progress_is_saved_every_interval_on_leaving_and_when_the_server_stops()
    {
        string path = Path.Combine(Path.GetTempPath(), $"holdout-loop-{Guid.NewGuid():N}.db");
        try
        {
            int idA, idB;
            PlayerProgress Saved(int id)
            {
                using var db = new SqliteConnection($"Data Source={path};Pooling=False");
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT object_id FROM players WHERE id = $id";
                cmd.Parameters.AddWithValue("$id", id);
                string objectId = (string)cmd.ExecuteScalar()!;
                using var again = new GameDatabase(path);
                return again.LoadOrCreatePlayer(objectId, "?", -1, -1);
            }
            await using (var world = new ManualWorld(new ServerSettings { DatabasePath = path, SaveIntervalSeconds = 5, TickRate = 20 }))
            {
                RawClient a, b;
                (a, idA) = world.Enter("甲", 20, 20);
                (b, idB) = world.Enter("乙", 30, 20);
                a.Send(ClientHead.MoveReport, new MoveReport(idA, 21.5f, 21.5f, 21.5f, 21.5f, 0, 2).ToPayload());
                a.Sync();

                world.Server.RunTicks(99);
                world.Server.FlushSaves();
                Assert.Equal((20f, 20f), (Saved(idA).PosX, Saved(idA).PosZ));
                world.Server.RunTicks(1);
                world.Server.FlushSaves();
                Assert.Equal((21.5f, 21.5f), (Saved(idA).PosX, Saved(idA).PosZ));

                b.Send(ClientHead.MoveReport, new MoveReport(idB, 31, 21, 31, 21, 0, 2).ToPayload());
                b.Send(ClientHead.LightToggle, new LightToggle(idB, true).ToPayload());
                b.Sync();
                b.Dispose();
                a.ReceiveHead(ServerHead.PlayerRemoved);
                world.Server.FlushSaves();
                var left = Saved(idB);
                Assert.Equal((31f, 21f, true), (left.PosX, left.PosZ, left.OpenLight));

                world.Clock.Advance(TimeSpan.FromSeconds(1));
                a.Send(ClientHead.MoveReport, new MoveReport(idA, 23, 22, 23, 22, 0, 2).ToPayload());
                a.Sync();
            }
            Assert.Equal((23f, 22f), (Saved(idA).PosX, Saved(idA).PosZ));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
        }
    }
}
