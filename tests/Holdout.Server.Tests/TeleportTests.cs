/*
 * Plays out teleport requests between connected test clients and checks what the server answers,
 * sends on and moves. The usual path is that players enter, one asks through Ask, which returns
 * the server's verdict, the target sends a TeleportAnswer, and the test then reads positions and
 * the number of requests still waiting. A Sync follows each sent answer so that the server has
 * dealt with it before its state is read. State owned by the server's loop is read or changed
 * through OnLoop.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Systems;
using static Holdout.Server.Tests.SocialTestKit;

namespace Holdout.Server.Tests;

/// <summary>Teleport requests: the answers to the asker, the ask to the target, and the move on acceptance.</summary>
public sealed class TeleportTests : IAsyncDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no player or waiting request carries over
    /// from one case to the next.
    /// </summary>
    private readonly ManualWorld world = new();

    public async ValueTask DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// The asker's id travels in the message apart from the connection, so a test can ask in
    /// another player's name. Single throws unless exactly one verdict came back, so a request that
    /// gets no answer must be sent without this helper.
    /// </summary>
    private static int Ask(RawClient c, int me, int target, out List<(int Head, byte[] Payload)> got)
    {
        c.Send(ClientHead.TeleportRequest, new TeleportRequest(me, target).ToPayload());
        got = c.Sync();
        return All<TeleportResult>(got, ServerHead.TeleportResult, TeleportResult.TryRead).Single().State;
    }

    private static int Ask(RawClient c, int me, int target) => Ask(c, me, target, out _);

    /// <summary>
    /// Frames of other kinds in the same Sync are dropped here. A test that needs those too must
    /// call Sync itself and filter the result.
    /// </summary>
    private static List<int> AsksReceived(RawClient c) => [.. All<TeleportAsk>(c.Sync(), ServerHead.TeleportAsk, TeleportAsk.TryRead).Select(a => a.Id)];

    private int Waiting => world.OnLoop(() => world.Server.Loop.Teleports.Waiting);

    [Fact]
    public void An_accepted_request_puts_the_asker_beside_the_target_and_tells_those_around_both_places()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, idB) = world.Enter("乙", 100, 100);
        var (watcher, _) = world.Enter("丙", 12, 12); // near the asker's old place only
        // Entering brings frames of its own; reading them now leaves the later reads with what the
        // request and the move caused.
        watcher.Sync();
        b.Sync();

        Assert.Equal(TeleportSystem.Sent, Ask(a, idA, idB));
        Assert.Equal([idA], AsksReceived(b));
        b.Send(ClientHead.TeleportAnswer, new TeleportAnswer(idB, true).ToPayload());
        // Kept rather than discarded, because the asker's new position should be among the frames
        // the target got by now.
        var toTarget = b.Sync();

        var (x, z) = world.Server.PositionOf(idA)!.Value;
        var (bx, bz) = world.Server.PositionOf(idB)!.Value;
        // The larger of the two axis distances: an asker at (101, 99) beside a target at (100,
        // 100) has a gap of 1, and one at (102, 101) a gap of 2. A gap of 0 would put both on one
        // spot.
        float gap = MathF.Max(MathF.Abs(x - bx), MathF.Abs(z - bz));
        Assert.InRange(gap, 1f, 2f);
        Assert.True(world.OnLoop(() => world.Server.Loop.Zombies.Grid.Walkable(x, z)), "on walkable ground");
        Assert.Contains(new PlayerPosition(idA, x, z), All<PlayerPosition>(a.Sync(), ServerHead.PlayerPosition, PlayerPosition.TryRead));
        Assert.Contains(new PlayerPosition(idA, x, z), All<PlayerPosition>(toTarget, ServerHead.PlayerPosition, PlayerPosition.TryRead));
        // The watcher at (12, 12) is too far from the target to follow the asker there, so it
        // hears of a removal.
        Assert.Contains(new PlayerRemoved(idA), All<PlayerRemoved>(watcher.Sync(), ServerHead.PlayerRemoved, PlayerRemoved.TryRead));
        Assert.Equal(0, Waiting);
    }

    [Fact]
    public async Task A_target_that_is_not_in_the_world_answers_offline()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (gone, idGone) = world.Enter("乙", 100, 100);
        Assert.Equal(TeleportSystem.Offline, Ask(a, idA, 424242));
        gone.Dispose();
        // Waits until the server has logged the disconnect. Asking sooner could still find the
        // target in the world and be answered as sent.
        await world.LineWith("客户端已断开");
        Assert.Equal(TeleportSystem.Offline, Ask(a, idA, idGone));
        Assert.Equal(0, Waiting);
    }

    [Fact]
    public void Asking_for_oneself_in_another_name_or_while_dead_fails_and_asks_no_one()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, idB) = world.Enter("乙", 100, 100);
        var (c, idC) = world.Enter("丙", 50, 50);
        Assert.Equal(TeleportSystem.Failed, Ask(a, idA, idA));
        // The connection is the first player's, but the message names the third as the asker.
        Assert.Equal(TeleportSystem.Failed, Ask(a, idC, idB));
        world.OnLoop(() => world.Server.World.InGame[idA].Progress.HP = 0);
        // The dead act only to respawn or leave: the request is dropped before the teleport rules, unanswered.
        a.Send(ClientHead.TeleportRequest, new TeleportRequest(idA, idB).ToPayload());
        Assert.Empty(All<TeleportResult>(a.Sync(), ServerHead.TeleportResult, TeleportResult.TryRead));
        Assert.Empty(AsksReceived(b));
        Assert.Empty(AsksReceived(c));
    }

    [Fact]
    public void While_a_request_waits_neither_its_asker_nor_its_target_takes_another()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, idB) = world.Enter("乙", 100, 100);
        var (c, idC) = world.Enter("丙", 50, 50);
        Assert.Equal(TeleportSystem.Sent, Ask(a, idA, idB));
        Assert.Equal(TeleportSystem.Failed, Ask(a, idA, idB)); // the same again
        Assert.Equal(TeleportSystem.Failed, Ask(a, idA, idC)); // another while waiting
        Assert.Equal(TeleportSystem.Failed, Ask(c, idC, idB)); // someone else for a target being asked
        // Four requests were made, yet the target was asked once: the refused ones never reached
        // it.
        Assert.Equal([idA], AsksReceived(b));
        Assert.Empty(AsksReceived(c));
        // The target may still ask someone itself.
        Assert.Equal(TeleportSystem.Sent, Ask(b, idB, idC));
        // The two are the first player's request to the second and the second's to the third;
        // being asked does not stop a player from asking.
        Assert.Equal(2, Waiting);
    }

    [Fact]
    public void A_refusal_ends_the_request_without_a_move_and_a_new_one_may_follow()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, idB) = world.Enter("乙", 100, 100);
        Assert.Equal(TeleportSystem.Sent, Ask(a, idA, idB));
        b.Send(ClientHead.TeleportAnswer, new TeleportAnswer(idB, false).ToPayload());
        b.Sync();
        // Exact equality holds because a player who was not moved keeps the very coordinates it
        // entered with.
        Assert.Equal((10f, 10f), world.Server.PositionOf(idA));
        Assert.Equal(0, Waiting);
        // An answer with nothing waiting changes nothing.
        b.Send(ClientHead.TeleportAnswer, new TeleportAnswer(idB, true).ToPayload());
        b.Sync();
        Assert.Equal((10f, 10f), world.Server.PositionOf(idA));
        // Being sent again shows that the refusal freed both the asker and the target.
        Assert.Equal(TeleportSystem.Sent, Ask(a, idA, idB));
    }

    /// <summary>
    /// The two cases lie 0.05 seconds either side of the limit. Time passes through RunSeconds, so
    /// the test does not wait ten real seconds.
    /// </summary>
    [Theory]
    [InlineData(9.95, true)]
    [InlineData(10.05, false)]
    public void The_target_has_ten_seconds_of_the_loops_clock_to_accept(double after, bool moved)
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, idB) = world.Enter("乙", 100, 100);
        Assert.Equal(TeleportSystem.Sent, Ask(a, idA, idB));
        world.RunSeconds(after);
        b.Send(ClientHead.TeleportAnswer, new TeleportAnswer(idB, true).ToPayload());
        b.Sync();
        var (x, _) = world.Server.PositionOf(idA)!.Value;
        // The asker starts at x = 10 and an accepted move ends within 2 of x = 100, so 90
        // separates the two outcomes clearly.
        Assert.Equal(moved, x > 90);
        Assert.Equal(0, Waiting);
        if (!moved) Assert.Contains(world.Lines, l => l.Contains("传送请求超时", StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_in_another_players_name_is_ignored()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, idB) = world.Enter("乙", 100, 100);
        Assert.Equal(TeleportSystem.Sent, Ask(a, idA, idB));
        a.Send(ClientHead.TeleportAnswer, new TeleportAnswer(idB, true).ToPayload());
        a.Sync();
        Assert.Equal((10f, 10f), world.Server.PositionOf(idA));
        // The false answer does not use up the request, which still waits for the real target.
        Assert.Equal(1, Waiting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_request_ends_when_either_player_leaves(bool askerLeaves)
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, idB) = world.Enter("乙", 100, 100);
        var (c, idC) = world.Enter("丙", 50, 50);
        Assert.Equal(TeleportSystem.Sent, Ask(a, idA, idB));
        (askerLeaves ? a : b).Dispose();
        await world.LineWith("客户端已断开");
        // The count is read only after the disconnect is logged and a further tick has run, so the
        // loop has had its turn to drop the request.
        world.Server.RunTicks(1);
        Assert.Equal(0, Waiting);
        if (askerLeaves)
        {
            // The target's late acceptance moves no one and asks nothing of the loop.
            b.Send(ClientHead.TeleportAnswer, new TeleportAnswer(idB, true).ToPayload());
            b.Sync();
            Assert.Equal(TeleportSystem.Sent, Ask(c, idC, idB));
        }
        else
        {
            // The asker could not ask anyone else while its request waited, so this verdict shows
            // the target's leaving released it.
            Assert.Equal(TeleportSystem.Sent, Ask(a, idA, idC));
        }
    }

    [Fact]
    public void An_acceptance_by_a_dead_target_moves_no_one()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, idB) = world.Enter("乙", 100, 100);
        Assert.Equal(TeleportSystem.Sent, Ask(a, idA, idB));
        // Health is set to zero only after the request was sent, so the request itself is valid
        // and just the acceptance comes from a dead player.
        world.OnLoop(() => world.Server.World.InGame[idB].Progress.HP = 0);
        b.Send(ClientHead.TeleportAnswer, new TeleportAnswer(idB, true).ToPayload());
        b.Sync();
        Assert.Equal((10f, 10f), world.Server.PositionOf(idA));
    }
}
