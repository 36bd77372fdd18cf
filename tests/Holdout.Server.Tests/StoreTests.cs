/*
 * Runs GameDatabase against real stores: players, users and sessions, names, leaderboards,
 * buildings, leases and schema migrations. A TestStore is the storage, and each GameDatabase
 * opened on it plays one server, told apart by worldId or serverId. The store is declared before
 * the databases, so that they are disposed first. Time comes from one ManualClock, so sessions and
 * leases run out only when a test advances it. The migration tests write an older or newer schema
 * with Raw before the first Open, which then has to upgrade or refuse it.
 */
using System.Globalization;
using Holdout.Server.Data;

namespace Holdout.Server.Tests;

/// <summary>
/// What the store keeps and how, the same on SQLite and on PostgreSQL: each case runs on both, each on a
/// store of its own (the PostgreSQL ones are skipped, saying so, when no PostgreSQL is given).
/// </summary>
public sealed class StoreTests
{
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);
    /// <summary>
    /// Begins at a fixed moment and is new for each case, since xUnit makes an instance per case;
    /// advancing it in one test cannot end a session or lease in another.
    /// </summary>
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void A_player_s_progress_stock_and_rewards_come_back_as_saved_after_reopening(StoreKind kind)
    {
        using var store = new TestStore(kind);
        int id;
        // The block closes this database before the next one opens, so what is read back must come
        // from the store and not from objects in memory.
        using (var db = store.Open(clock))
        {
            Assert.Equal(GameDatabase.SchemaVersion, db.FileSchemaVersion);
            var p = db.LoadOrCreatePlayer("user-a", "阿明", 12.5f, 40.25f);
            id = p.Id;
            Assert.True(id > 0);
            (p.HP, p.Money, p.PosY, p.Rotation, p.Weapon1, p.KillAi, p.Level, p.OpenLight) = (64, 1234, 2.5f, 1.75f, 3, 9, 4, true);
            (p.SignInDay, p.SignInStreak, p.AdRewardAt) = (739_000, 3, 1_796_000_000_000L);
            p.Stock[7] = 5;
            p.Stock[9] = 0; // an empty kind is not kept
            db.SavePlayers([p]);
        }
        using (var again = store.Open(clock))
        {
            Assert.Equal(GameDatabase.SchemaVersion, again.FileSchemaVersion);
            // The name and position given here serve only a player who does not exist yet. This
            // one does, so the saved values must win over "ignored" and 0, 0.
            var back = again.LoadOrCreatePlayer("user-a", "ignored", 0, 0);
            Assert.Equal((id, "阿明", 64, 1234, 12.5f, 2.5f, 40.25f, 1.75f), (back.Id, back.Nick, back.HP, back.Money, back.PosX, back.PosY, back.PosZ, back.Rotation));
            Assert.Equal((3, 9, 4, true), (back.Weapon1, back.KillAi, back.Level, back.OpenLight));
            Assert.Equal((739_000, 3, 1_796_000_000_000L), (back.SignInDay, back.SignInStreak, back.AdRewardAt));
            Assert.Equal(new Dictionary<int, int> { [7] = 5 }, back.Stock);
        }
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void Sign_in_makes_a_user_checks_its_password_and_sessions_end_one_by_one_or_by_time(StoreKind kind)
    {
        using var store = new TestStore(kind);
        using var db = store.Open(clock);
        // There is no separate sign-up: the first sign-in under an unused nickname creates the
        // user with the password given.
        var made = db.SignIn("阿明", "first-password", Day);
        Assert.Equal(SignInOutcome.Created, made.Outcome);
        Assert.Equal(SignInOutcome.WrongPassword, db.SignIn("阿明", "other-password", Day).Outcome);
        // A second session of the same user, with its own token and twice the lifetime, so that
        // the two can be ended in different ways below.
        var second = db.SignIn("阿明", "first-password", Day * 2);
        Assert.Equal(SignInOutcome.SignedIn, second.Outcome);
        Assert.Equal(made.User!.ObjectId, second.User!.ObjectId);

        Assert.Equal("阿明", db.UserByToken(made.User.SessionToken)?.Nickname);
        // Signing out ends the session of this token only; the second one must still find its
        // user.
        db.SignOut(made.User.SessionToken);
        Assert.Null(db.UserByToken(made.User.SessionToken));
        Assert.NotNull(db.UserByToken(second.User.SessionToken));
        // Moves to the exact moment the second session ends. It must be refused already then, not
        // just afterwards.
        clock.Advance(Day * 2);
        Assert.Null(db.UserByToken(second.User.SessionToken));
        Assert.Null(db.UserByToken("NotATokenTheStoreIssued"));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Many_first_sign_ins_of_one_nickname_at_once_make_one_user(StoreKind kind)
    {
        using var store = new TestStore(kind);
        using var db = store.Open(clock);
        // Each task brings its own password, so those that lose the race meet a user whose
        // password is not theirs.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => db.SignIn("同时", "password-" + i, Day))));
        Assert.Single(results, r => r.Outcome == SignInOutcome.Created);
        // Refused sign-ins may carry no user and are left out; those that carry one must agree on
        // a single id.
        Assert.Single(results.Where(r => r.User != null).Select(r => r.User!.ObjectId).Distinct());
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Many_first_sign_ins_of_look_alike_nicknames_at_once_make_one_user(StoreKind kind)
    {
        using var store = new TestStore(kind);
        using var db = store.Open(clock);
        // The spellings differ only in case, in full-width letters or in characters that show as
        // blank or nothing, so all of them fold to the one key "king".
        string[] nicknames = ["King", "KING", "ＫＩＮＧ", "king\u3164", "Ki\uFE0Fng", "kinG", "ｋｉｎｇ", "King\u2800"];
        // Holds every task until the last has arrived, so that the sign-ins really overlap. Its
        // count must equal the number of tasks, or they would wait for ever.
        using var start = new Barrier(nicknames.Length);
        var results = await Task.WhenAll(nicknames.Select(n => Task.Run(() =>
        {
            start.SignalAndWait();
            return db.SignIn(n, "same-password", Day);
        })));
        var created = Assert.Single(results, r => r.Outcome == SignInOutcome.Created);
        // The password is the same for all, so a loser is turned away for its name and not for a
        // wrong password. Which spelling wins is left open.
        Assert.All(results, r => Assert.Equal(r.Equals(created) ? SignInOutcome.Created : SignInOutcome.NameTaken, r.Outcome));
        // One row is left, and it keeps the winner's nickname as typed, not the folded key.
        Assert.Equal([created.User!.Nickname], store.Texts("SELECT nickname FROM platform_users"));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void A_game_account_is_registered_once_and_checked_by_its_password(StoreKind kind)
    {
        using var store = new TestStore(kind);
        using var db = store.Open(clock);
        Assert.True(db.Register("hero", "pw-1"));
        // A second registration is refused and must leave the first password in force, which the
        // next checks show.
        Assert.False(db.Register("hero", "pw-2"));
        Assert.True(db.CheckPassword("hero", "pw-1"));
        Assert.False(db.CheckPassword("hero", "pw-2"));
        // An unknown account gives false like a wrong password, not an exception.
        Assert.False(db.CheckPassword("nobody", "pw-1"));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void Names_are_unique_within_a_world_and_free_across_worlds(StoreKind kind)
    {
        using var store = new TestStore(kind);
        using var world0 = store.Open(clock, worldId: 0);
        using var world1 = store.Open(clock, worldId: 1);
        var a0 = world0.LoadOrCreatePlayer("user-a", "阿明", 1, 1);
        var b0 = world0.LoadOrCreatePlayer("user-b", "阿明", 1, 1);
        // A taken name does not stop a player from being made: it gets "玩家" and its own id
        // instead, so id 2 would be called 玩家2.
        Assert.Equal("玩家" + b0.Id.ToString(CultureInfo.InvariantCulture), b0.Nick);
        var b1 = world1.LoadOrCreatePlayer("user-b", "阿明", 1, 1);
        Assert.Equal("阿明", b1.Nick); // another world: its own player of the user, its own names
        Assert.NotEqual(b0.Id, b1.Id);

        // Unlike creating a player, renaming to a taken name fails and puts no other name in its
        // place.
        Assert.False(world0.Rename(b0.Id, "阿明"));
        Assert.True(world0.Rename(b0.Id, "小红"));
        var c1 = world1.LoadOrCreatePlayer("user-c", "小刚", 1, 1);
        Assert.False(world1.Rename(b1.Id, c1.Nick));
        Assert.True(world1.Rename(b1.Id, "小红"), "小红 is taken in world 0 only");
        // Players are found by user and world, so the new name shows that the rename in world 0
        // was stored, and "x" is not used.
        Assert.Equal("小红", world0.LoadOrCreatePlayer("user-b", "x", 0, 0).Nick);
        Assert.Equal(a0.Id, world0.LoadOrCreatePlayer("user-a", "x", 0, 0).Id);
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void The_leaderboards_rank_users_by_their_kills_in_every_world(StoreKind kind)
    {
        using var store = new TestStore(kind);
        using var world0 = store.Open(clock, worldId: 0);
        using var world1 = store.Open(clock, worldId: 1);
        // Sets the kill counts of the user's player in that world; it does not add to them. A user
        // with players in two worlds has two rows to be summed.
        void Kills(GameDatabase db, string user, int players, int zombies)
        {
            var p = db.LoadOrCreatePlayer(user, user, 1, 1);
            (p.KillPlayer, p.KillAi) = (players, zombies);
            db.SavePlayer(p);
        }
        Kills(world0, "a", 5, 1);
        Kills(world0, "b", 4, 10);
        Kills(world1, "b", 3, 0); // b: 7 players in all
        Kills(world1, "c", 6, 2);
        // Ranks count from 0. PVP totals are b 4 + 3 = 7, c 6 and a 5, so b leads although c has
        // the most in any one world. Either world's database gives the same ranks.
        Assert.Equal((0, 1, 2), (world0.Rank("PVP", "b")!.Value, world1.Rank("PVP", "c")!.Value, world0.Rank("PVP", "a")!.Value));
        // By zombies the totals are b 10, c 2 and a 1.
        Assert.Equal((0, 1, 2), (world1.Rank("PVE", "b")!.Value, world0.Rank("PVE", "c")!.Value, world1.Rank("PVE", "a")!.Value));
        Assert.Null(world0.Rank("PVP", "nobody"));
        // An unknown board name gives null, even for a user who has a rank on the real boards.
        Assert.Null(world0.Rank("DROP TABLE players", "a"));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void Buildings_and_their_permissions_are_kept_per_world(StoreKind kind)
    {
        using var store = new TestStore(kind);
        using var db = store.Open(clock);
        int owner = db.LoadOrCreatePlayer("user-a", "甲", 1, 1).Id;
        // The last argument lists the squares to remove; the list before it holds the buildings to
        // write. The list inside each building names the players permitted to it.
        db.SaveBuildings(1, [new StoredBuilding(3, 4, 12, owner, 9, 100, [owner, 42, 7]), new StoredBuilding(5, 5, 13, owner, 0, 50, [])], []);
        // The same square as in world 1, so that the removal there would show if it reached across
        // worlds.
        db.SaveBuildings(2, [new StoredBuilding(3, 4, 99, owner, 1, 1, [owner])], []);
        // Saving a square that is already stored replaces it: material goes from 0 to 2, HP from
        // 50 to 40, and the permissions from none to 7. The same call removes the building at 3,
        // 4.
        db.SaveBuildings(1, [new StoredBuilding(5, 5, 13, owner, 2, 40, [7])], [(3, 4)]);

        var one = db.LoadBuildings(1);
        var b = Assert.Single(one);
        Assert.Equal((5, 5, (short)13, 2, 40), (b.X, b.Z, b.Tile, b.Material, b.HP));
        Assert.Equal([7], b.Permitted);
        var two = Assert.Single(db.LoadBuildings(2));
        Assert.Equal((short)99, two.Tile);
        Assert.Empty(db.LoadBuildings(0));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void A_lease_keeps_a_user_on_one_server_until_given_back_or_run_out(StoreKind kind)
    {
        using var store = new TestStore(kind);
        using var a = store.Open(clock, worldId: 0);
        using var b = store.Open(clock, worldId: 1);
        Assert.True(a.ClaimOnline("user-x"));
        // While one server holds a user's lease, a claim by another is refused, even for a
        // different world.
        Assert.False(b.ClaimOnline("user-x"));
        Assert.True(a.ClaimOnline("user-x"), "a server may claim again what it holds");

        a.ReleaseOnline("user-x");
        Assert.True(b.ClaimOnline("user-x"));
        a.ReleaseOnline("user-x"); // not a's to give back
        // Refused because b still holds the lease: the release by a, which did not own it, changed
        // nothing.
        Assert.False(a.ClaimOnline("user-x"));

        // Renewed before its end, a lease outlasts its first term; left alone, it runs out and may be taken.
        clock.Advance(TimeSpan.FromSeconds(20));
        // Renewing returns the users whose lease this server still holds. The new term counts from
        // now, 20 seconds after the claim.
        Assert.Equal(["user-x"], b.RenewOnline(["user-x"]));
        clock.Advance(TimeSpan.FromSeconds(20));
        // It is 40 seconds since the claim but only 20 since the renewal, so the lease still
        // stands.
        Assert.False(a.ClaimOnline("user-x"));
        // Now 30 seconds have passed since the renewal, and the lease must be over.
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True(a.ClaimOnline("user-x"), "b stopped renewing: its lease ran out");
        // The empty answer is how b learns that it has lost the user; renewing must not take the
        // lease back from a.
        Assert.Empty(b.RenewOnline(["user-x"]));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void A_server_started_again_under_its_id_has_its_users_back_at_once_and_others_wait(StoreKind kind)
    {
        using var store = new TestStore(kind);
        // Not closed before the end: as if it had died holding the lease.
        using var died = store.Open(clock, serverId: "host:6666:0");
        Assert.True(died.ClaimOnline("user-x"));
        // Leases belong to the server id and not to the open database, so a second one under the
        // same id counts as the same holder.
        using var again = store.Open(clock, serverId: "host:6666:0");
        using var other = store.Open(clock, serverId: "host:7777:1");
        // The clock has not moved, so the lease of the dead server is still running for everyone
        // else.
        Assert.False(other.ClaimOnline("user-x"));
        Assert.True(again.ClaimOnline("user-x"));
        // Also frees what was claimed through the first database, as both share the id.
        again.ReleaseAllOnline();
        Assert.True(other.ClaimOnline("user-x"));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void A_store_opened_before_its_port_is_known_takes_its_id_and_the_dead_servers_leases_with_it(StoreKind kind)
    {
        using var store = new TestStore(kind);
        using var died = store.Open(clock, serverId: "host:6666:0");
        Assert.True(died.ClaimOnline("user-x"));
        using var other = store.Open(clock, serverId: "host:7777:1");
        // Opened for the platform service first, under a mark of no server's.
        using var again = store.Open(clock);
        // Without the server's id it is a stranger to the lease and is refused like any other
        // server.
        Assert.False(again.ClaimOnline("user-x"));

        // Taking the id also frees the leases held under it, which are left over from the run that
        // died.
        again.BecomeServer("host:6666:0");

        Assert.Equal("host:6666:0", again.ServerId);
        Assert.True(other.ClaimOnline("user-x"), "the dead server's lease was given back");
        // The lease was freed, not handed over: the other server claimed it first, so this one now
        // has to wait.
        Assert.False(again.ClaimOnline("user-x"));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void A_server_closing_gives_back_its_leases(StoreKind kind)
    {
        using var store = new TestStore(kind);
        // Both are opened without a server id and still refuse each other's users, so each must
        // get a mark of its own.
        using var other = store.Open(clock);
        using (var closing = store.Open(clock))
        {
            Assert.True(closing.ClaimOnline("user-x"));
            Assert.True(closing.ClaimOnline("user-y"));
            Assert.False(other.ClaimOnline("user-x"));
        }
        // No time has passed, so only the release on closing can have freed the lease.
        Assert.True(other.ClaimOnline("user-x"));
        Assert.True(other.ClaimOnline("user-y"));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void A_store_of_the_version_before_worlds_opens_with_every_row_kept_as_world_0(StoreKind kind)
    {
        using var store = new TestStore(kind);
        // The store as the last server before worlds left it.
        string Text(Schema.Step s) => kind == StoreKind.Sqlite ? s.Sqlite : s.Postgres;
        // The version equals the number of steps applied on top of the baseline: 6 means the
        // baseline and the first six.
        const int before = 6;
        store.Raw(Text(Schema.Baseline) + string.Concat(Schema.Steps.Take(before).Select(Text)) + (kind == StoreKind.Sqlite
            ? $"PRAGMA user_version = {before};"
            : $"CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES ({before});"));
        // Ids are given out by the store, so the dependent rows take theirs by selecting from
        // players, which holds just this one row.
        store.Raw("""
            INSERT INTO players (object_id, nick, hp, max_hp, money, temporary_money, pos_x, pos_y, pos_z, rotation,
                weapon0, weapon1, weapon2, cur_weapon, light_ammo, medium_ammo, heavy_ammo, kill_player, kill_ai, armor,
                hunger, max_hunger, level, exp, attribute_points, base_shoot, base_explode, base_fight, open_light, saved_at)
            VALUES ('user-old', '老玩家', 77, 100, 900, 0, 10, 1, 20, 0, 2, -1, -1, 0, 5, 0, 0, 3, 8, 0, 90, 100, 6, 10, 1, 0, 0, 0, 0, 5);
            INSERT INTO player_items (player_id, item_id, count) SELECT id, 5, 12 FROM players;
            INSERT INTO player_rewards (player_id, sign_in_day, sign_in_streak, ad_reward_at) SELECT id, 739000, 2, 0 FROM players;
            INSERT INTO buildings (world_id, x, z, tile, owner_id, material, hp) SELECT 0, 1, 2, 12, id, 3, 80 FROM players;
            """);

        // Opening applies the steps still missing, so all checks below look at migrated rows.
        using var db = store.Open(clock);
        Assert.Equal(GameDatabase.SchemaVersion, db.FileSchemaVersion);
        var old = db.LoadOrCreatePlayer("user-old", "ignored", 0, 0);
        Assert.Equal(("老玩家", 77, 900, 6), (old.Nick, old.HP, old.Money, old.Level));
        Assert.Equal(12, old.Stock[5]);
        Assert.Equal(739000, old.SignInDay);
        // The building must still point to the same player id, so the migration may not number
        // players anew.
        Assert.Equal(old.Id, Assert.Single(db.LoadBuildings(0)).OwnerId);
        Assert.True(db.LoadOrCreatePlayer("user-new", "新玩家", 0, 0).Id > old.Id, "new ids come after the ones kept");
        // The 8 zombie kills written above count on the leaderboard, ahead of the new player, who
        // has none.
        Assert.Equal(0, db.Rank("PVE", "user-old"));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void A_store_of_the_version_before_folded_names_gets_them_for_every_row_and_keeps_look_alikes_it_holds(StoreKind kind)
    {
        using var store = new TestStore(kind);
        // The store as the last server before folded names left it: two players whose names look alike,
        // users of look-alike nicknames, and one nickname kept with a separate accent.
        string Text(Schema.Step s) => kind == StoreKind.Sqlite ? s.Sqlite : s.Postgres;
        // One step further than in the test above: the nickname columns exist, but not yet the
        // folded keys beside them.
        const int before = 7;
        store.Raw(Text(Schema.Baseline) + string.Concat(Schema.Steps.Take(before).Select(Text)) + (kind == StoreKind.Sqlite
            ? $"PRAGMA user_version = {before};"
            : $"CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES ({before});"));
        store.Raw("""
            INSERT INTO players (object_id, nick, hp, max_hp, money, temporary_money, pos_x, pos_y, pos_z, rotation,
                weapon0, weapon1, weapon2, cur_weapon, light_ammo, medium_ammo, heavy_ammo, kill_player, kill_ai, armor,
                hunger, max_hunger, level, exp, attribute_points, base_shoot, base_explode, base_fight, open_light, saved_at)
            SELECT o, n, 100, 100, 0, 0, 1, 0, 1, 0, -1, -1, -1, -1, 0, 0, 0, 0, 0, 0, 100, 100, 1, 0, 0, 0, 0, 0, 0, 0
            FROM (SELECT 'user-1' AS o, 'King' AS n UNION ALL SELECT 'user-2', 'ＫＩＮＧ' UNION ALL SELECT 'user-3', '阿明') AS kept;
            INSERT INTO platform_users (object_id, nickname, avatar, created)
            SELECT o, n, '', 1700000000
            FROM (SELECT 'user-1' AS o, 'King' AS n UNION ALL SELECT 'user-2', 'KING' UNION ALL SELECT 'user-3', 'Jose') AS kept;
            """);
        // SQL text cannot carry a separate accent portably: it is put in afterwards.
        store.Raw(kind == StoreKind.Sqlite
            ? "UPDATE platform_users SET nickname = 'Jose' || char(769) WHERE object_id = 'user-3'"
            : "UPDATE platform_users SET nickname = 'Jose' || chr(769) WHERE object_id = 'user-3'");

        using var db = store.Open(clock);
        // Two players may share a key when both were there before the migration; it does not fail
        // or rename one of them.
        Assert.Equal(["king", "king", "阿明"], store.Texts("SELECT nick_key FROM players ORDER BY object_id"));
        // The key is in lower case and composed, so the separate accent of user-3 has become part
        // of the letter.
        Assert.Equal(["king", "king", "josé"], store.Texts("SELECT nickname_key FROM platform_users ORDER BY object_id"));
        // Of the users sharing a key only one gets the claim on it; the other has null, shown here
        // as "-". The claim can thus be unique although the key is not.
        Assert.Equal(["king", "-", "josé"], store.Texts("SELECT COALESCE(nickname_claim, '-') FROM platform_users ORDER BY object_id"));

        // Those kept keep their names; no new one may look like them.
        Assert.Equal("King", db.LoadOrCreatePlayer("user-1", "?", 0, 0).Nick);
        var second = db.LoadOrCreatePlayer("user-2", "?", 0, 0);
        Assert.Equal("ＫＩＮＧ", second.Nick);
        Assert.False(db.Rename(second.Id, "KING"), "the name it keeps is not a claim on the other's");
        var third = db.LoadOrCreatePlayer("user-3", "?", 0, 0);
        Assert.False(db.Rename(third.Id, "king"));
        // The name ends in a character that shows as nothing, so it folds to "king" as well.
        Assert.False(db.Rename(third.Id, "KINGㅤ"));
        // A new player whose name differs only by a space at the end is given the name made from
        // its id.
        var fourth = db.LoadOrCreatePlayer("user-4", "King ", 0, 0);
        Assert.Equal("玩家" + fourth.Id.ToString(CultureInfo.InvariantCulture), fourth.Nick);

        // The kept users have no password yet, so the first sign-in sets one. "KING" is the exact
        // nickname of user-2, who can sign in without holding the claim.
        Assert.Equal(SignInOutcome.PasswordSet, db.SignIn("KING", "new-password", Day).Outcome);
        // This spelling belongs to no kept user, but its key is claimed. It is refused without
        // returning a user, though the password matches the one just set.
        var taken = db.SignIn("kInG", "new-password", Day);
        Assert.Equal((SignInOutcome.NameTaken, null), (taken.Outcome, taken.User));
        // The nickname kept with a separate accent is found by its composed form.
        var jose = db.SignIn("José", "new-password", Day);
        Assert.Equal((SignInOutcome.PasswordSet, "user-3"), (jose.Outcome, jose.User?.ObjectId));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void A_store_of_a_newer_version_is_refused(StoreKind kind)
    {
        using var store = new TestStore(kind);
        // Just one above the version this code knows, the smallest step that must be refused.
        int newer = GameDatabase.SchemaVersion + 1;
        // Only the version is written and no tables, so the refusal has to rest on the version
        // alone.
        store.Raw(kind == StoreKind.Sqlite
            ? $"PRAGMA user_version = {newer};"
            : $"CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES ({newer});");
        var ex = Assert.Throws<InvalidDataException>(() => store.Open(clock));
        Assert.Contains("newer", ex.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void After_the_database_ends_its_sessions_one_call_fails_and_the_next_works()
    {
        using var store = new TestStore(StoreKind.Postgres);
        // A name used by this run alone, so that ending sessions by application name does not cut
        // off other tests on the same PostgreSQL server.
        string application = "holdout-" + Guid.NewGuid().ToString("N")[..12];
        var settings = store.Settings(new ServerSettings()) with
        {
            Database = new Npgsql.NpgsqlConnectionStringBuilder(store.ConnectionString) { ApplicationName = application }.ToString(),
        };
        using var db = GameDatabase.Open(settings, clock);
        // Calls side by side leave several connections idle in the pool.
        Parallel.For(0, 32, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ => db.LoadOrCreatePlayer("user-a", "阿明", 1, 1));

        // As a restart of the database or an operator's pg_terminate_backend does: every session of this server ends.
        store.Raw($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = '{application}'");

        // Either outcome is accepted here, as the call may or may not be given a dead connection.
        try { db.LoadOrCreatePlayer("user-a", "阿明", 1, 1); }
        catch (Npgsql.NpgsqlException) { } // the first to meet a dead connection may fail: it was sent before anyone knew
        // This call has no catch: one failure must be enough for the pool to stop handing out the
        // other connections that died with it.
        Assert.Equal("阿明", db.LoadOrCreatePlayer("user-a", "阿明", 1, 1).Nick);
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Servers_opening_a_new_store_at_the_same_moment_migrate_it_once_and_all_open(StoreKind kind)
    {
        using var store = new TestStore(kind);
        // Eight places for eight tasks: they open the empty store together, each wanting to create
        // the schema.
        using var start = new Barrier(8);
        var opened = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            start.SignalAndWait();
            return store.Open(clock, worldId: i);
        })));
        // The databases are in an array, which a using declaration cannot dispose, so the finally
        // block closes them even when a check fails.
        try
        {
            Assert.All(opened, db => Assert.Equal(GameDatabase.SchemaVersion, db.FileSchemaVersion));
            var p = opened[3].LoadOrCreatePlayer("user-a", "阿明", 1, 1);
            // Loading the same user twice must find the same row, which shows that the tables work
            // after the contested migration.
            Assert.Equal(p.Id, opened[3].LoadOrCreatePlayer("user-a", "阿明", 1, 1).Id);
        }
        finally
        {
            foreach (var db in opened) db.Dispose();
        }
    }

    [SkippableFact]
    public void The_migrations_leave_both_stores_with_the_same_tables_and_columns()
    {
        using var sqlite = new TestStore(StoreKind.Sqlite);
        using var postgres = new TestStore(StoreKind.Postgres);
        // Opening once is enough to run all migrations; only the schema left behind is compared.
        sqlite.Open(clock).Dispose();
        postgres.Open(clock).Dispose();
        var columns = sqlite.Columns();
        // Guards the comparison below, which would also pass if both lists were empty.
        Assert.Contains("online_players.expires", columns);
        Assert.Equal(columns, postgres.Columns());
    }
}
