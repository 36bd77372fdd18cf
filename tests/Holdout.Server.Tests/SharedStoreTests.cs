using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;

namespace Holdout.Server.Tests;

/// <summary>
/// Two game servers on one store, as an operator runs them on one PostgreSQL database (and as two servers
/// on one SQLite file behave alike): accounts and leaderboards are shared, a user online on one is refused
/// on the other, and a server that stops renewing loses its players to the next that asks.
/// </summary>
public sealed class SharedStoreTests
{
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    /// <summary>How long a log line is waited for before the test fails rather than hangs.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A server on the store; the settings' other values are ManualWorld's.</summary>
    private static ManualWorld ServerOn(TestStore store, int worldId, double saveSeconds = 5) =>
        new(store.Settings(new ServerSettings { WorldId = worldId, SaveIntervalSeconds = saveSeconds }));

    private static int Login(ManualWorld world, string objectId, string token, out RawClient client)
    {
        client = world.Connect();
        client.Send(ClientHead.LoginRequest, new LoginRequest(objectId, token).ToPayload());
        Assert.True(LoginResult.TryRead(client.ReceiveHead(ServerHead.LoginResult), out var r));
        return r.Id;
    }

    private static void ReadToTheEnd(RawClient client)
    {
        while (true) client.Receive();
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Two_servers_share_accounts_and_leaderboards_and_refuse_a_user_online_on_the_other(StoreKind kind)
    {
        using var store = new TestStore(kind);
        await using var first = ServerOn(store, worldId: 0);
        await using var second = ServerOn(store, worldId: 1);

        var (onFirst, firstId) = first.Enter("阿明", 5, 5);
        // The account made on the first server signs in on the second with its password, as the same user.
        var user = second.Server.Database.SignIn("阿明", "secret-password", Day);
        Assert.Equal(SignInOutcome.SignedIn, user.Outcome);
        string objectId = user.User!.ObjectId;
        Assert.Equal(0, second.Server.Database.Rank("PVE", objectId)); // its player in the first world counts there

        Assert.Equal(-3, Login(second, objectId, user.User.SessionToken, out _));
        await second.LineWith("已在另一台服务器上在线");

        // Leaving the first server gives the user back, once its progress is saved.
        first.OnLoop(() => first.Server.World.LoggedIn[objectId].Progress.KillAi = 4);
        onFirst.Dispose();
        await first.LineWith("客户端已断开");
        first.Server.FlushSaves();
        int secondId = Login(second, objectId, user.User.SessionToken, out _);
        Assert.True(secondId > 0, $"login refused with {secondId}");
        Assert.NotEqual(firstId, secondId); // each world keeps its own player of the user

        // One board for both: a user with kills in the first world only ranks above the one who has none.
        var other = second.Server.Database.SignIn("小红", "secret-password", Day).User!;
        second.Server.Database.LoadOrCreatePlayer(other.ObjectId, other.Nickname, 1, 1);
        Assert.Equal((0, 1), (first.Server.Database.Rank("PVE", objectId), first.Server.Database.Rank("PVE", other.ObjectId)));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_lease_left_to_run_out_is_taken_over_and_its_old_server_drops_the_player_unsaved(StoreKind kind)
    {
        using var store = new TestStore(kind);
        // One world on two servers: the first stops renewing (as if stalled) and saves only when told.
        await using var stalled = ServerOn(store, worldId: 0, saveSeconds: 3600);
        await using var next = ServerOn(store, worldId: 0);
        var (onStalled, id) = stalled.Enter("阿明", 5, 5);
        var user = next.Server.Database.SignIn("阿明", "secret-password", Day).User!;
        Assert.Equal(-3, Login(next, user.ObjectId, user.SessionToken, out _));

        next.Clock.Advance(TimeSpan.FromSeconds(31)); // past the 30 s lease the first server took
        Assert.Equal(id, Login(next, user.ObjectId, user.SessionToken, out _));

        // The first server's next renewal (a third of a lease on) finds the lease gone and lets the player go unsaved.
        stalled.OnLoop(() => stalled.Server.World.LoggedIn[user.ObjectId].Progress.Money = 1);
        stalled.Server.RunTicks(10 * 20);
        await stalled.LineWith("在线租约已被另一台服务器接管");
        await stalled.LineWith("的玩家已在另一台服务器上登录");
        Assert.Throws<IOException>(() => ReadToTheEnd(onStalled));
        Assert.DoesNotContain(id, stalled.Server.PlayersInGame);
        stalled.Server.FlushSaves();
        Assert.NotEqual(1, next.Server.Database.LoadOrCreatePlayer(user.ObjectId, "x", 0, 0).Money);
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_player_leaving_while_the_same_user_logs_in_again_here_leaves_the_lease_to_the_new_login(StoreKind kind)
    {
        using var store = new TestStore(kind);
        await using var here = ServerOn(store, worldId: 0);
        await using var elsewhere = ServerOn(store, worldId: 1);
        var (leaving, _) = here.Enter("阿明", 5, 5);
        var user = here.Server.Database.SignIn("阿明", "secret-password", Day).User!;
        var next = here.Connect();
        next.Send(ClientHead.VersionQuery, []);
        next.ReceiveHead(ServerHead.GameVersion); // answered: the loop knows the connection

        // With the loop held, the new login is queued first and the old connection's end after it; the
        // lease the login claims on the writer must outlive the leaving player's give-back.
        using var holding = new ManualResetEventSlim();
        using var hold = new ManualResetEventSlim();
        var held = here.Server.InvokeOnLoop(() =>
        {
            holding.Set();
            hold.Wait();
        });
        Assert.True(holding.Wait(TimeSpan.FromSeconds(10)));
        next.Send(ClientHead.LoginRequest, new LoginRequest(user.ObjectId, user.SessionToken).ToPayload());
        Assert.True(SpinWait.SpinUntil(() => here.Server.Loop.Pending >= 1, TimeSpan.FromSeconds(10)));
        leaving.Dispose();
        Assert.True(SpinWait.SpinUntil(() => here.Server.Loop.Pending >= 2, TimeSpan.FromSeconds(10)));
        hold.Set();
        await held;

        Assert.True(LoginResult.TryRead(next.ReceiveHead(ServerHead.LoginResult), out var r));
        Assert.True(r.Id > 0, $"login refused with {r.Id}");
        here.Server.FlushSaves();
        Assert.False(elsewhere.Server.Database.ClaimOnline(user.ObjectId), "the user plays here: its lease must stand");
    }

    /// <summary>Makes every write of a player's row fail, as a store that has gone away does, until undone.</summary>
    private static void BreakSaves(TestStore store) => store.Raw(store.Kind == StoreKind.Sqlite
        ? "CREATE TRIGGER fail_save BEFORE UPDATE ON players BEGIN SELECT RAISE(ABORT, 'store away'); END"
        : """
          CREATE FUNCTION fail_save() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'store away'; END $$;
          CREATE TRIGGER fail_save BEFORE UPDATE ON players FOR EACH ROW EXECUTE FUNCTION fail_save()
          """);

    /// <summary>
    /// 阿明 plays on the first server with 777 money, then leaves while the store refuses saves: the
    /// first server's save of that progress fails and is kept. Returns the user.
    /// </summary>
    private static async Task<PlatformUser> LeavesWithItsSaveFailing(TestStore store, ManualWorld first, ManualWorld second)
    {
        var (onFirst, _) = first.Enter("阿明", 5, 5);
        var user = second.Server.Database.SignIn("阿明", "secret-password", Day).User!;
        first.OnLoop(() => first.Server.World.LoggedIn[user.ObjectId].Progress.Money = 777);
        BreakSaves(store);
        onFirst.Dispose();
        await first.LineWith("客户端已断开").WaitAsync(Patience);
        first.Server.FlushSaves();
        await first.LineWith("保存 1 个玩家的进度失败").WaitAsync(Patience);
        return user;
    }

    private static void MendSaves(TestStore store) =>
        store.Raw(store.Kind == StoreKind.Sqlite ? "DROP TRIGGER fail_save" : "DROP TRIGGER fail_save ON players");

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_leaving_players_save_that_fails_is_made_once_the_store_is_back_and_its_lease_waits_for_it(StoreKind kind)
    {
        using var store = new TestStore(kind);
        await using var first = ServerOn(store, worldId: 0, saveSeconds: 3600);
        await using var second = ServerOn(store, worldId: 0);
        var user = await LeavesWithItsSaveFailing(store, first, second);
        // The progress in the store is older than the player's: no one may take the user up from it.
        Assert.Equal(-3, Login(second, user.ObjectId, user.SessionToken, out _));
        Assert.Equal(0, Login(first, user.ObjectId, user.SessionToken, out _));

        MendSaves(store);
        first.Server.FlushSaves(); // the next job tries the failed save first
        await first.LineWith("已补存 1 个玩家的进度").WaitAsync(Patience);
        Assert.True(Login(second, user.ObjectId, user.SessionToken, out _) > 0);
        Assert.Equal(777, second.Server.Database.LoadOrCreatePlayer(user.ObjectId, "x", 0, 0).Money);
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_failed_save_is_given_up_once_its_lease_has_run_out_so_it_never_overwrites_a_takeover(StoreKind kind)
    {
        using var store = new TestStore(kind);
        await using var first = ServerOn(store, worldId: 0, saveSeconds: 3600);
        await using var second = ServerOn(store, worldId: 0);
        var user = await LeavesWithItsSaveFailing(store, first, second);

        // Past the lease the second server takes the user up and saves its own progress.
        first.Clock.Advance(TimeSpan.FromSeconds(31));
        second.Clock.Advance(TimeSpan.FromSeconds(31));
        MendSaves(store);
        Assert.True(Login(second, user.ObjectId, user.SessionToken, out _) > 0);
        var taken = second.Server.Database.LoadOrCreatePlayer(user.ObjectId, "x", 0, 0);
        taken.Money = 5;
        second.Server.Database.SavePlayer(taken);

        first.Server.FlushSaves();
        await first.LineWith("在租约期内未能保存，已放弃").WaitAsync(Patience);
        Assert.Equal(5, second.Server.Database.LoadOrCreatePlayer(user.ObjectId, "x", 0, 0).Money);
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Two_servers_of_one_world_on_one_port_of_two_addresses_keep_apart_leases(StoreKind kind)
    {
        using var store = new TestStore(kind);
        await using var first = ServerOn(store, worldId: 0);
        first.Enter("阿明", 5, 5);
        var user = first.Server.Database.SignIn("阿明", "secret-password", Day).User!;
        // The same machine, world and port, another loopback address: a second server of its own, which on
        // starting gives back only its own leases of an earlier life.
        await using var second = new GameServer(store.Settings(new ServerSettings { WorldId = 0, BindAddress = "127.0.0.2", Port = first.Server.Port, PlatformPort = -1 }), time: first.Clock);
        second.Start();
        Assert.False(second.Database.ClaimOnline(user.ObjectId), "the user plays on the first server");
    }
}
