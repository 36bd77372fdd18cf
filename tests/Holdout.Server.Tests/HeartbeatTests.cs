/*
 * Checks heartbeat echoes and silence deadlines in a ManualWorld, whose clock the tests move by
 * hand, so no test waits out a real timeout. The deadline tests first read a reply, which proves
 * the server has handled the message at the old time, then advance the clock and run the world for
 * a second so the deadline is checked. The outcome is read from the world's lines through Dropped,
 * and in some tests also from the socket and the list of players.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Systems;

namespace Holdout.Server.Tests;

/// <summary>Heartbeats: every one echoed, and the silence after them that closes a connection, longer after one sent before an advertisement.</summary>
public sealed class HeartbeatTests : IAsyncDisposable
{
    private const int Silence = 20;
    /// <summary>
    /// With these settings the deadline is 20 seconds after a regular beat and 20 + 60 = 80 after
    /// one sent before an advertisement.
    /// </summary>
    private readonly ManualWorld world = new(new ServerSettings { SilenceTimeoutSeconds = Silence, AdSilenceGraceSeconds = 60 });

    public async ValueTask DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Matches part of a message's text, so the tests depend on the server keeping this wording.
    /// </summary>
    private bool Dropped => world.Lines.Any(l => l.Contains("秒没有心跳", StringComparison.Ordinal));

    [Theory]
    [InlineData(HeartbeatSystem.Regular)]
    [InlineData(HeartbeatSystem.BeforeAdvertisement)]
    public void Every_heartbeat_is_echoed_with_its_time_and_the_marker_minus_one(int otherCmd)
    {
        // The client connects without entering the game, so the echo must not depend on having a
        // player.
        var c = world.Connect();
        c.Send(ClientHead.Heartbeat, new Heartbeat(1_766_000_000_123, otherCmd).ToPayload());
        var (head, payload) = c.Receive();
        Assert.Equal(ServerHead.ClockSync, head);
        Assert.True(ClockSync.TryRead(payload, out var echo));
        Assert.Equal(new ClockSync(1_766_000_000_123, -1), echo);
    }

    /// <summary>
    /// The cases sit one second either side of each deadline: 19 stays open and 21 closes for a
    /// regular beat, 79 stays open and 81 closes for the advertisement beat.
    /// </summary>
    [Theory]
    [InlineData(HeartbeatSystem.Regular, Silence - 1, false)]
    [InlineData(HeartbeatSystem.Regular, Silence + 1, true)]
    [InlineData(HeartbeatSystem.BeforeAdvertisement, Silence + 59, false)]
    [InlineData(HeartbeatSystem.BeforeAdvertisement, Silence + 61, true)]
    public async Task A_connection_silent_past_its_deadline_is_closed_and_the_advertisement_beat_adds_a_minute(int otherCmd, int silentSeconds, bool closed)
    {
        var (c, id) = world.Enter("看广告", 10, 10);
        c.Send(ClientHead.Heartbeat, new Heartbeat(1, otherCmd).ToPayload());
        // Without waiting for the echo, the clock could jump before the beat is handled, and the
        // silence would be measured from the later time.
        c.ReceiveHead(ServerHead.ClockSync);
        world.Clock.Advance(TimeSpan.FromSeconds(silentSeconds));
        world.RunSeconds(1);
        Assert.Equal(closed, Dropped);
        if (closed)
        {
            Assert.True(c.IsClosedByServer());
            await world.LineWith("客户端已断开");
            // An empty action passed through the loop gives it a turn after the disconnect line,
            // before the player list is read.
            world.OnLoop(() => { });
            Assert.DoesNotContain(id, world.Server.PlayersInGame);
        }
        else
        {
            c.Sync(); // still answered
            Assert.Contains(id, world.Server.PlayersInGame);
        }
    }

    [Fact]
    public void Regular_beats_during_the_advertisement_do_not_cut_its_grace_short()
    {
        var (c, _) = world.Enter("看广告", 10, 10);
        c.Send(ClientHead.Heartbeat, new Heartbeat(1, HeartbeatSystem.BeforeAdvertisement).ToPayload());
        // If this later regular beat replaced the longer deadline, the connection would close
        // after 20 seconds; the 70 seconds below lie past that but within the 80 allowed.
        c.Send(ClientHead.Heartbeat, new Heartbeat(2, HeartbeatSystem.Regular).ToPayload());
        c.ReceiveHead(ServerHead.ClockSync);
        c.ReceiveHead(ServerHead.ClockSync);
        world.Clock.Advance(TimeSpan.FromSeconds(Silence + 50));
        world.RunSeconds(1);
        Assert.False(Dropped);
    }

    [Fact]
    public void A_connection_that_never_beats_is_closed_once_the_silence_has_passed_since_it_connected()
    {
        var c = world.Connect();
        // An answer proves the loop has taken the connection (and its time) before the clock moves.
        c.Send(ClientHead.VersionQuery, new VersionQuery().ToPayload());
        c.ReceiveHead(ServerHead.GameVersion);
        world.Clock.Advance(TimeSpan.FromSeconds(Silence - 1));
        world.RunSeconds(1);
        Assert.False(Dropped);
        // Brings the total to 19 + 2 = 21 seconds since connecting, just past the limit of 20.
        world.Clock.Advance(TimeSpan.FromSeconds(2));
        world.RunSeconds(1);
        Assert.True(Dropped);
        Assert.True(c.IsClosedByServer());
    }
}
