/*
 * Checks which clients hear of a player's move, light, arrival and departure, and how a move past
 * the map's edge is answered. Each test places players with `Enter`, drains their entry messages
 * with `Sync`, causes one event, then reads the clients and compares what arrived. The client that
 * caused the event is synced first: its heartbeat follows its message, so the echo shows that the
 * message was handled before the other clients are read.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Server.Tests;

/// <summary>
/// Who hears what: chunks are 16 tiles, and a player hears the players in its chunk and the eight around
/// it. The world steps by hand; every check reads a client up to the echo of its own heartbeat.
/// </summary>
public sealed class InterestTests : IAsyncDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no player or clock change
    /// carries over from one to the next.
    /// </summary>
    private readonly ManualWorld world = new();

    public ValueTask DisposeAsync() => world.DisposeAsync();

    /// <summary>
    /// Keeps the order of arrival, so comparing with a list checks the number and order of messages
    /// as well as their kinds.
    /// </summary>
    private static List<int> Heads(List<(int Head, byte[] Payload)> messages) => [.. messages.Select(m => m.Head)];

    /// <summary>
    /// The target lies 0.25 ahead on x with z unchanged: a move to 21 is expected at the other
    /// client with target 21.25.
    /// </summary>
    private static void Move(RawClient c, int id, float x, float z) =>
        c.Send(ClientHead.MoveReport, new MoveReport(id, x, z, x + 0.25f, z, 90, 2).ToPayload());

    [Fact]
    public void A_move_is_relayed_to_the_players_in_neighbouring_chunks_and_not_to_those_far_away()
    {
        var (a, idA) = world.Enter("甲", 20, 20);   // chunk (1, 1)
        var (b, _) = world.Enter("乙", 40, 35);     // chunk (2, 2): a diagonal neighbour
        var (c, _) = world.Enter("丙", 100, 100);   // chunk (6, 6): far
        // Without this drain the entry messages would show up in the exact lists compared below.
        foreach (var client in new[] { a, b, c }) client.Sync();

        // From 20 to 21 stays in chunk (1, 1), so nobody comes into range or leaves it and the
        // move alone is relayed.
        Move(a, idA, 21, 20);
        a.Sync();
        var atB = b.Sync();
        Assert.Equal([ServerHead.PlayerSyncMove], Heads(atB));
        Assert.True(PlayerSyncMove.TryRead(atB[0].Payload, out var seen));
        Assert.Equal((idA, 21f, 20f, 21.25f), (seen.Id, seen.CurrentX, seen.CurrentZ, seen.TargetX));
        Assert.Empty(c.Sync());

        // Unlike a move, a light change also goes back to the player that made it.
        a.Send(ClientHead.LightToggle, new LightToggle(idA, true).ToPayload());
        Assert.Equal([ServerHead.PlayerInfo], Heads(a.Sync()));
        Assert.Equal([ServerHead.PlayerInfo], Heads(b.Sync()));
        Assert.Empty(c.Sync());
    }

    [Fact]
    public void Entering_and_leaving_are_announced_to_the_players_in_range_only()
    {
        var (a, idA) = world.Enter("甲", 20, 20);
        var (c, _) = world.Enter("丙", 100, 100);
        a.Sync();
        c.Sync();

        // x = 30 is still chunk 1 (16 to 31), so this player shares a chunk with the first.
        var (b, idB) = world.Enter("乙", 30, 20);
        var atB = b.Sync(); // after its own record, stats and position: the players around it
        Assert.Equal([ServerHead.PlayerInfo, ServerHead.PlayerPosition], Heads(atB));
        Assert.True(PlayerInfo.TryRead(atB[0].Payload, out var infoA));
        Assert.True(PlayerPosition.TryRead(atB[1].Payload, out var placeA));
        Assert.Equal((idA, idA, 20f, 20f), (infoA.Id, placeA.Id, placeA.X, placeA.Z));

        var atA = a.Sync();
        Assert.Equal([ServerHead.PlayerInfo, ServerHead.PlayerPosition], Heads(atA));
        Assert.True(PlayerInfo.TryRead(atA[0].Payload, out var infoB));
        Assert.Equal(idB, infoB.Id);
        Assert.Empty(c.Sync());

        b.Dispose();
        // A closed client has no heartbeat to sync on, so the wait is for the removal to reach the
        // neighbour; only then are the far client and the player list checked.
        Assert.True(PlayerRemoved.TryRead(a.ReceiveHead(ServerHead.PlayerRemoved), out var gone));
        Assert.Equal(idB, gone.Id);
        Assert.Empty(c.Sync());
        Assert.DoesNotContain(idB, world.Server.PlayersInGame);
        Assert.Contains(idA, world.Server.PlayersInGame);
    }

    [Fact]
    public void A_player_walking_into_range_is_announced_before_its_move_and_walking_out_is_removed_both_ways()
    {
        var (a, idA) = world.Enter("甲", 20, 20);   // chunk (1, 1)
        var (b, idB) = world.Enter("乙", 49, 20);   // chunk (3, 1): out of range
        a.Sync();
        b.Sync();

        // Crossing x = 48 brings the chunks from two apart to one.
        Move(b, idB, 47, 20);                       // chunk (2, 1): in range
        var atB = b.Sync();
        Assert.Equal([ServerHead.PlayerInfo, ServerHead.PlayerPosition], Heads(atB));
        Assert.True(PlayerInfo.TryRead(atB[0].Payload, out var seenA));
        Assert.Equal(idA, seenA.Id);
        var atA = a.Sync();
        // The record and position must precede the move, so that it concerns a player the client
        // already knows. The position is the new one, 47, not 49.
        Assert.Equal([ServerHead.PlayerInfo, ServerHead.PlayerPosition, ServerHead.PlayerSyncMove], Heads(atA));
        Assert.True(PlayerPosition.TryRead(atA[1].Payload, out var placeB));
        Assert.Equal((idB, 47f, 20f), (placeB.Id, placeB.X, placeB.Z));

        world.Clock.Advance(TimeSpan.FromSeconds(1)); // the time walking there takes
        Move(b, idB, 46.5f, 20);                    // the same chunk: only the move
        b.Sync();
        Assert.Equal([ServerHead.PlayerSyncMove], Heads(a.Sync()));

        world.Clock.Advance(TimeSpan.FromSeconds(1));
        Move(b, idB, 48.5f, 20);                    // chunk (3, 1): out of range again
        atB = b.Sync();
        Assert.Equal([ServerHead.PlayerRemoved], Heads(atB));
        Assert.True(PlayerRemoved.TryRead(atB[0].Payload, out var forgotA));
        Assert.Equal(idA, forgotA.Id);
        atA = a.Sync();
        // The move that leaves range is not itself relayed: the removal is all that either side
        // gets.
        Assert.Equal([ServerHead.PlayerRemoved], Heads(atA));
        Assert.True(PlayerRemoved.TryRead(atA[0].Payload, out var forgotB));
        Assert.Equal(idB, forgotB.Id);
    }

    /// <summary>
    /// The rows pass the low x edge, the low z edge and both high edges; coordinates are kept
    /// within 0 to 127, so (130, 200) becomes (127, 127).
    /// </summary>
    [Theory]
    [InlineData(1, 50, -3, 50, 0, 50)]
    [InlineData(50, 1, 50, -0.5f, 50, 0)]
    [InlineData(126, 126, 130, 200, 127, 127)]
    public void A_move_outside_the_map_is_kept_at_its_edge_relayed_so_and_the_mover_is_told_where_it_stands(float fromX, float fromZ, float x, float z, float keptX, float keptZ)
    {
        var (a, idA) = world.Enter("甲", fromX, fromZ);
        // Clamping to 8 and 120 keeps the witness in the same chunk as the kept point: 0 and 8 are
        // both in chunk 0, 127 and 120 both in chunk 7.
        var (b, _) = world.Enter("乙", Math.Clamp(keptX, 8, 120), Math.Clamp(keptZ, 8, 120)); // near the edge point
        a.Sync();
        b.Sync();

        // Sent without `Move` so that the target equals the position and lies outside too; the
        // relay must show both brought to the edge.
        a.Send(ClientHead.MoveReport, new MoveReport(idA, x, z, x, z, 0, 2).ToPayload());
        var atA = a.Sync();
        Assert.Contains(ServerHead.PlayerPosition, Heads(atA));
        Assert.True(PlayerPosition.TryRead(atA.Last(m => m.Head == ServerHead.PlayerPosition).Payload, out var told));
        Assert.Equal((idA, keptX, keptZ), (told.Id, told.X, told.Z));
        Assert.Equal((keptX, keptZ), world.Server.PositionOf(idA));

        var relay = b.Sync().Last(m => m.Head == ServerHead.PlayerSyncMove);
        Assert.True(PlayerSyncMove.TryRead(relay.Payload, out var seen));
        Assert.Equal((keptX, keptZ, keptX, keptZ), (seen.CurrentX, seen.CurrentZ, seen.TargetX, seen.TargetZ));
    }

    [Fact]
    public void A_move_inside_the_map_is_not_answered_with_a_position()
    {
        var (a, idA) = world.Enter("甲", 1, 126);
        a.Sync();
        // The edges themselves count as inside: 0 and 127 are accepted as reported, so the mover
        // hears nothing back.
        Move(a, idA, 0, 127);
        Assert.Empty(a.Sync());
        Assert.Equal((0f, 127f), world.Server.PositionOf(idA));
    }
}
