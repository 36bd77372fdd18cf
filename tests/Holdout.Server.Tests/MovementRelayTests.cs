/*
 * Runs a real server with an in-memory database and two socket clients to check that entering,
 * moving and switching a light reach the right players. InGame takes a new user through login and
 * entering, and leaves the replies to entering unread for the test to examine. The server steps by
 * itself here, so the test waits for messages instead of running ticks.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Server.Tests;

public sealed class MovementRelayTests : IAsyncDisposable
{
    private const int SafeCode = 0x19;
    private readonly GameServer server;

    public MovementRelayTests()
    {
        // The spawn point is set explicitly because a new player is expected to appear exactly
        // there.
        server = new GameServer(new ServerSettings { Port = 0, PlatformPort = -1, DatabasePath = ":memory:", SafeCode = SafeCode, BlockLength = 16, BlockNum = 8, SpawnX = 20, SpawnZ = 30 });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    private (RawClient Client, int Id) InGame(string nick)
    {
        var user = server.Database.SignIn(nick, "secret-password", TimeSpan.FromDays(1)).User!;
        var c = new RawClient(server.Port, SafeCode);
        c.Send(ClientHead.LoginRequest, new LoginRequest(user.ObjectId, user.SessionToken).ToPayload());
        Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var r));
        c.Send(ClientHead.EnterGame, new EnterGame(r.Id).ToPayload());
        return (c, r.Id);
    }

    [Fact]
    public void Entering_places_the_player_and_its_moves_reach_the_others_while_a_foreign_id_is_refused()
    {
        var (a, idA) = InGame("甲");
        // Variables from a deconstruction cannot be declared with using, so a second name takes
        // over the disposal.
        using var _a = a;
        Assert.True(PlayerPosition.TryRead(a.ReceiveHead(ServerHead.PlayerPosition), out var placed));
        Assert.Equal((idA, 20f, 30f), (placed.Id, placed.X, placed.Z));
        var (b, idB) = InGame("乙");
        using var _b = b;
        b.ReceiveHead(ServerHead.PlayerPosition);

        // Sent ahead of B's own move on the same connection. Had it been relayed, the first
        // PlayerSyncMove A reads would carry A's id and the check below would fail.
        b.Send(ClientHead.MoveReport, new MoveReport(idA, 1, 1, 2, 2, 0, 2).ToPayload()); // B speaks for A: refused
        b.Send(ClientHead.MoveReport, new MoveReport(idB, 21, 31, 21.25f, 31, 90, 2).ToPayload());
        Assert.True(PlayerSyncMove.TryRead(a.ReceiveHead(ServerHead.PlayerSyncMove), out var seen));
        Assert.Equal(idB, seen.Id);
        Assert.Equal((21f, 31f, 21.25f, 90f, 2f), (seen.CurrentX, seen.CurrentZ, seen.TargetX, seen.Heading, seen.Speed));

        a.Send(ClientHead.LightToggle, new LightToggle(idA, true).ToPayload());
        PlayerInfo info;
        // Skips infos about another player or from before the light went on, while still requiring
        // every one read to parse.
        do
        {
            var payload = b.ReceiveHead(ServerHead.PlayerInfo);
            Assert.True(PlayerInfo.TryRead(payload, out info), $"{payload.Length} bytes");
        }
        while (info.Id != idA || !info.OpenLight);
        Assert.True(info.OpenLight);
    }
}
