/*
 * Steps a server one tick at a time and compares what its zombies do with the messages clients
 * receive. A typical test lays grass, enters a player, spawns a zombie at a measured distance and
 * drains the entry messages with Sync, then runs ticks and decodes the replies through Infos and
 * Changes. Server state is mostly read and changed inside OnLoop. Tests that need a larger map or
 * a fixed hour dispose the world field and assign a new one, which DisposeAsync later releases.
 * Durations are written as 20 ticks times seconds.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>
/// The zombies, tick by tick on a hand-stepped world of 16-tile chunks at 20 ticks a second: where and how
/// many come, how they hunt and bite, that they go round rocks, when they go, who hears of them, and a
/// dead player's way back. On the small map the risk bands are 10 m wide, so the ground these tests use,
/// 20 m and more from the edges, is the interior, where zombies are as keen as their types make them; the
/// edge band's gentler rules are <see cref="SpawnBandTests"/>'.
/// </summary>
public sealed class ZombieTests : IAsyncDisposable
{
    /// <summary>
    /// Shared by the settings of the default world and the check on where a dead player comes back,
    /// so the two cannot drift apart.
    /// </summary>
    private const float BandWidth = 10f;
    private static readonly short Grass = TileCatalogue.Default.IndexOf("草地");
    private static readonly short Rock = TileCatalogue.Default.IndexOf("岩石");
    /// <summary>
    /// The kind that Spawn(0, ...) produces; distances and bite sizes are taken from it, so most
    /// expectations follow the catalogue when its numbers change.
    /// </summary>
    private static readonly EnemyKind Walker = EnemyCatalogue.Default.Kinds[0];
    /// <summary>
    /// Not readonly, because some tests replace it. Zombies come by themselves only in worlds built
    /// with zombies: true; elsewhere a test spawns its own.
    /// </summary>
    private ManualWorld world = new(new ServerSettings { RiskBandWidth = BandWidth });

    public ValueTask DisposeAsync() => world.DisposeAsync();

    private static List<int> Heads(List<(int Head, byte[] Payload)> messages) => [.. messages.Select(m => m.Head)];

    /// <summary>
    /// A payload that cannot be read becomes a default entry instead of vanishing, so the list
    /// length still equals the number of messages. In these changes the tests take state 1 as a
    /// bite, 2 as the fall and 3 as the body going.
    /// </summary>
    private static List<EnemyStateChange> Changes(List<(int Head, byte[] Payload)> messages) =>
        [.. messages.Where(m => m.Head == ServerHead.EnemyStateChange).Select(m => EnemyStateChange.TryRead(m.Payload, out var c) ? c : default)];

    private static List<EnemyInfo> Infos(List<(int Head, byte[] Payload)> messages) =>
        [.. messages.Where(m => m.Head == ServerHead.EnemyInfo).Select(m => EnemyInfo.TryRead(m.Payload, out var c) ? c : default)];

    /// <summary>Grass over a rectangle of tiles, so the ground plays no part unless a test lays rocks.</summary>
    private void Lay(short tile, int x0, int z0, int x1, int z1) => world.OnLoop(() =>
    {
        // Both corners are included: Lay(Rock, 10, 30, 45, 30) sets one row of 36 tiles. Later
        // calls overwrite earlier ones, so grass has to be laid before rocks.
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                world.Server.Map[x, z] = tile;
    });

    private Zombie Spawn(int type, float x, float z) => world.OnLoop(() => world.Server.Zombies.Spawn(type, x, z));

    private OnlinePlayer Player(int id) => world.OnLoop(() => world.Server.World.InGame[id]);

    private void SetHealth(int id, int hp, int maxHp = 100) => world.OnLoop(() =>
    {
        var p = world.Server.World.InGame[id].Progress;
        p.HP = hp;
        p.MaxHP = maxHp;
    });

    /// <summary>
    /// All four values are read in one call on the loop, so they belong to the same moment.
    /// </summary>
    private (float X, float Z, ZombieMode Mode, int HP) Read(Zombie z) => world.OnLoop(() => (z.X, z.Z, z.Mode, z.HP));

    private static float Distance(float ax, float az, float bx, float bz) => MathF.Sqrt((ax - bx) * (ax - bx) + (az - bz) * (az - bz));

    // ---- how many come, and where -----------------------------------------------------------

    [Theory]
    [InlineData(50f, 320f, 600, 1)]    // low band, day
    [InlineData(50f, 320f, 1300, 2)]   // low band, night
    [InlineData(150f, 320f, 600, 3)]   // medium band
    [InlineData(320f, 150f, 100, 6)]   // medium band, before dawn
    [InlineData(320f, 320f, 600, 6)]   // the interior
    [InlineData(320f, 320f, 1100, 12)] // the interior at night
    [InlineData(630f, 320f, 2040, 1)]  // the far edge, the second day
    public async Task The_population_a_player_draws_rises_toward_the_interior_and_at_night(float x, float z, int minute, int expected)
    {
        // The world made by the field initializer must be released before the field is
        // overwritten, or nothing would dispose it.
        await world.DisposeAsync();
        // Forty blocks of 16 tiles make a map 640 wide, and zero minutes per second holds the
        // clock at the row's minute. Minute 2040 is 1440 + 600, ten in the morning of the second
        // day, and x = 630 lies about 10 from the far edge, so that row expects the same 1 as x =
        // 50 by day.
        world = new ManualWorld(new ServerSettings { BlockNum = 40, StartMinute = minute, MinutesPerSecond = 0 });
        Assert.Equal(expected, world.OnLoop(() => world.Server.Zombies.PopulationAt(x, z)));
    }

    [Theory]
    [InlineData(60f, 600, 1)]
    [InlineData(320f, 600, 6)]
    [InlineData(320f, 1300, 12)]
    public async Task Zombies_come_around_a_player_up_to_the_population_out_of_its_sight_and_never_on_top_of_it(float x, int minute, int expected)
    {
        await world.DisposeAsync();
        world = new ManualWorld(new ServerSettings { BlockNum = 40, StartMinute = minute, MinutesPerSecond = 0 }, zombies: true);
        var (c, id) = world.Enter("甲", x, 320);
        // Enough health to outlast 40 seconds of bites, since zombies stop hunting a player who
        // has died.
        SetHealth(id, 1_000_000, 1_000_000);
        Lay(Grass, (int)x - 40, 280, (int)x + 40, 360);
        var seen = new HashSet<int>();
        for (int tick = 0; tick < 20 * 40; tick++)
        {
            world.Server.RunTicks(1);
            // HashSet.Add is true only the first time an id turns up, so each zombie is measured
            // just after the tick in which it came, before it can walk far from its starting
            // place.
            var fresh = world.OnLoop(() => world.Server.Zombies.All.Where(zb => seen.Add(zb.Id)).Select(zb => (zb.X, zb.Z)).ToList());
            foreach (var (zx, zz) in fresh)
            {
                float d = Distance(zx, zz, x, 320);
                Assert.InRange(d, 17f, 29.5f);
            }
        }
        // The population counts those within 32 m when the next would come: one that strayed beyond may be replaced.
        Assert.InRange(world.OnLoop(() => world.Server.Zombies.CountNear(x, 320, 32)), expected, expected + 2);
        // Counts every id that ever appeared, not those still alive, so it also limits how many
        // replacements may come during the run.
        Assert.InRange(seen.Count, expected, expected + 2);
        Assert.NotEmpty(Infos(c.Sync()));
    }

    [Fact]
    public async Task The_types_that_come_follow_the_weights_of_the_band()
    {
        await world.DisposeAsync();
        // Night doubles the numbers, which gives more zombies to judge the mix by, and the high
        // MaxZombies keeps the overall limit out of the way of two players.
        world = new ManualWorld(new ServerSettings { BlockNum = 40, StartMinute = 1300, MinutesPerSecond = 0, MaxZombies = 5000 }, zombies: true);
        var (_, edge) = world.Enter("边", 40, 320);
        var (_, middle) = world.Enter("中", 320, 320);
        foreach (int id in new[] { edge, middle }) SetHealth(id, 1_000_000, 1_000_000);
        world.Server.RunTicks(20 * 40);
        // The players stand at x = 40 and x = 320, and zombies come within about 30 of them, so x
        // = 200 cleanly separates the two groups.
        var types = world.OnLoop(() => world.Server.Zombies.All.Select(zb => (zb.Kind.Id, Interior: zb.X > 200)).ToList());
        Assert.All(types.Where(t => !t.Interior), t => Assert.Equal(0, t.Id));
        Assert.Contains(types, t => t.Interior && t.Id != 0);
    }

    // ---- hunting -----------------------------------------------------------------------------

    [Fact]
    public void A_zombie_notices_a_player_in_its_senses_comes_at_it_and_bites_at_its_interval()
    {
        Lay(Grass, 0, 0, 60, 60);
        var (c, id) = world.Enter("甲", 30f, 30f);
        // One metre inside its senses, so the chase should start without any wandering.
        var z = Spawn(0, 30f, 30f + Walker.SenseRange - 1);
        c.Sync();

        var bites = new List<int>();
        var health = new List<int>();
        float last = Walker.SenseRange - 1;
        for (int tick = 1; tick <= 20 * 12; tick++)
        {
            world.Server.RunTicks(1);
            // Syncing after every tick ties each message to the tick that sent it, which the bite
            // intervals below rely on.
            var got = c.Sync();
            if (Changes(got).Any(ch => ch.Id == z.Id && ch.State == 1)) bites.Add(tick);
            foreach (var m in got.Where(m => m.Head == ServerHead.PlayerInfo))
                if (PlayerInfo.TryRead(m.Payload, out var info) && info.Id == id) health.Add(info.HP);
            var (zx, zz, mode, _) = Read(z);
            float d = Distance(zx, zz, 30f, 30f);
            // The small allowance absorbs float rounding while the zombie stands still and bites.
            Assert.True(d <= last + 1e-3f, "it never backs off");
            Assert.True(d >= Walker.Reach * 0.8f, "it stops at its reach, not on the player");
            last = d;
            if (tick == 2) Assert.Equal(ZombieMode.Chase, mode);
        }
        // 10 m at 1.5 m/s, then a bite every 1.5 s (30 ticks).
        Assert.InRange(bites[0], 20 * 5, 20 * 8);
        // With the first bite between ticks 100 and 160 and one every 30 after it, a run of 240
        // ticks holds three to five bites.
        Assert.All(bites.Zip(bites.Skip(1)), pair => Assert.Equal(30, pair.Second - pair.First));
        Assert.Equal(bites.Count, health.Count);
        // Each bite must bring exactly one health record, in order: the second reads 100 less
        // twice the damage. A missed or doubled record would shift the sequence.
        Assert.Equal(Enumerable.Range(1, bites.Count).Select(i => 100 - i * Walker.Damage), health);
        Assert.Equal(100 - bites.Count * Walker.Damage, Player(id).Progress.HP);
    }

    [Fact]
    public void A_crowd_coming_from_one_side_surrounds_its_quarry_rather_than_stacking()
    {
        Lay(Grass, 0, 0, 60, 60);
        var (_, id) = world.Enter("甲", 30f, 30f);
        SetHealth(id, 100_000, 100_000);
        // Six zombies start 0.1 m apart on the same side, closer than the 0.3 m demanded at the
        // end, so the test passes only if they spread out on the way.
        var crowd = Enumerable.Range(0, 6).Select(i => Spawn(0, 30f + i * 0.1f, 38f)).ToList();
        world.Server.RunTicks(20 * 15);
        var places = crowd.Select(z => Read(z)).Select(r => (r.X, r.Z)).ToList();
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                Assert.True(Distance(places[i].X, places[i].Z, places[j].X, places[j].Z) > 0.3f, $"zombies {i} and {j} stand on one spot");
        // Shows that the crowd did arrive and bite; zombies that scattered without attacking would
        // satisfy the distance check too.
        Assert.True(Player(id).Progress.HP < 100_000);
    }

    [Fact]
    public void A_player_beyond_its_senses_is_left_alone()
    {
        Lay(Grass, 0, 0, 60, 60);
        var (c, _) = world.Enter("甲", 30f, 30f);
        // The counterpart of the hunting test: one metre outside the senses instead of one metre
        // inside.
        var z = Spawn(0, 30f, 30f + Walker.SenseRange + 1f);
        world.Server.RunTicks(20 * 3);
        Assert.NotEqual(ZombieMode.Chase, Read(z).Mode);
        Assert.DoesNotContain(Changes(c.Sync()), ch => ch.State == 1);
    }

    [Fact]
    public void A_zombie_goes_round_a_wall_of_rock_and_never_stands_on_one()
    {
        Lay(Grass, 0, 0, 60, 60);
        // A wall across the way, open only at its far end.
        Lay(Rock, 10, 30, 45, 30);
        // Player and zombie face each other across the wall, 10 m apart at x = 30, so the direct
        // way is blocked and only a detour brings the zombie within reach.
        var (_, id) = world.Enter("甲", 30f, 25f);
        var z = Spawn(0, 30f, 35f);
        bool reached = false;
        for (int tick = 0; tick < 20 * 40 && !reached; tick++)
        {
            world.Server.RunTicks(1);
            var (zx, zz, mode, _) = Read(z);
            // Checked after every tick, so cutting a corner over the rock for even one step fails
            // the test.
            Assert.True(world.OnLoop(() => world.Server.Zombies.Grid.Walkable(zx, zz)), $"on a blocked tile at ({zx}, {zz})");
            reached = Distance(zx, zz, 30f, 25f) <= Walker.Reach;
        }
        Assert.True(reached, "it found the way round");
        Assert.True(Player(id).Progress.HP <= 100);
    }

    [Fact]
    public void The_grid_path_goes_round_what_blocks_and_the_straight_test_sees_it()
    {
        Lay(Grass, 0, 0, 60, 60);
        Lay(Rock, 10, 30, 45, 30);
        var grid = world.OnLoop(() => world.Server.Zombies.Grid);
        world.OnLoop(() =>
        {
            // The line at x = 30 crosses the rock row at z = 30; the one at x = 50 passes beyond
            // its last tile at x = 45.
            Assert.False(grid.Clear(30f, 35f, 30f, 25f));
            Assert.True(grid.Clear(50f, 35f, 50f, 25f));
            // A tile reaches half a tile each way from its centre.
            Assert.False(grid.Walkable(30f, 29.6f));
            // 29.4 is nearest to row 29, which is grass, while 29.6 already belongs to the rock
            // row 30.
            Assert.True(grid.Walkable(30f, 29.4f));
            var path = new List<(int X, int Z)>();
            Assert.True(grid.Find(30, 35, 30, 25, path));
            Assert.Equal((30, 25), path[^1]);
            Assert.DoesNotContain(path, cell => !grid.Walkable(cell.X, cell.Z));
            // Consecutive cells differ by at most one on each axis: diagonal steps are allowed,
            // jumps are not.
            Assert.All(path.Zip(path.Skip(1)), s => Assert.True(Math.Abs(s.First.X - s.Second.X) <= 1 && Math.Abs(s.First.Z - s.Second.Z) <= 1));
            // The row can be passed at x = 46, 16 columns from the start, or at x = 9, 21 columns
            // away; the shorter detour is the one expected.
            Assert.Contains(path, cell => cell.X > 45);
        });
    }

    // ---- coming and going, and who hears --------------------------------------------------

    [Fact]
    public void A_zombie_nobody_is_near_goes_after_a_while_and_one_with_a_player_near_stays()
    {
        Lay(Grass, 0, 0, 127, 127);
        var (c, _) = world.Enter("甲", 20f, 20f);   // chunk (1, 1)
        var kept = Spawn(0, 22f, 40f);              // chunk (1, 2): in range, beyond its senses
        var alone = Spawn(0, 100f, 100f);           // chunk (6, 6): nobody
        // Stops one tick short of 20 seconds, so the pair of checks pins the removal to tick 400
        // exactly.
        world.Server.RunTicks(20 * 20 - 1);
        Assert.False(world.OnLoop(() => alone.Removed));
        world.Server.RunTicks(1);
        Assert.True(world.OnLoop(() => alone.Removed));
        Assert.Null(world.OnLoop(() => world.Server.Zombies.Get(alone.Id)));
        world.Server.RunTicks(20 * 10);
        Assert.False(world.OnLoop(() => kept.Removed));
        var got = c.Sync();
        // The player was never in range of the lone zombie, so it must hear neither of its
        // existence nor of its going.
        Assert.DoesNotContain(Infos(got), i => i.Id == alone.Id);
        Assert.DoesNotContain(Changes(got), ch => ch.Id == alone.Id);
    }

    [Fact]
    public void Reports_go_to_the_players_in_range_only_a_few_times_a_second_while_walking_and_once_on_stopping()
    {
        Lay(Grass, 0, 0, 127, 127);
        var (a, _) = world.Enter("甲", 20f, 20f);
        var (b, _) = world.Enter("乙", 100f, 100f);
        var z = Spawn(0, 24f, 40f); // beyond a's senses: it wanders by itself
        a.Sync();
        b.Sync();

        var reports = new List<(int Tick, EnemyInfo Info)>();
        for (int tick = 1; tick <= 20 * 30; tick++)
        {
            world.Server.RunTicks(1);
            // Each report is stored with its tick, because the gaps between reports are what is
            // checked below.
            reports.AddRange(Infos(a.Sync()).Where(i => i.Id == z.Id).Select(i => (tick, i)));
        }
        var atB = b.Sync();
        Assert.Empty(Infos(atB));
        Assert.Empty(Changes(atB));
        Assert.Equal((0, "行尸", 100, 100), (reports[0].Info.TypeId, reports[0].Info.Nick.TrimEnd('\0'), reports[0].Info.MaxHP, reports[0].Info.HP));
        // While it walks, a report every 0.2 s; on stopping one with no speed; standing, one every 2 s.
        var walking = reports.Where(r => r.Info.State == 1).ToList();
        Assert.NotEmpty(walking);
        Assert.All(walking, r => Assert.Equal(Walker.WanderSpeed, r.Info.Speed, 2));
        for (int i = 1; i < reports.Count; i++)
        {
            int gap = reports[i].Tick - reports[i - 1].Tick;
            // Only gaps between two reports of the same state are fixed: 4 ticks is 0.2 s and 40
            // ticks is 2 s. A change of state is reported when it happens, so a mixed pair may lie
            // closer together.
            if (reports[i - 1].Info.State == 1 && reports[i].Info.State == 1) Assert.Equal(4, gap);
            if (reports[i - 1].Info.State == 0 && reports[i].Info.State == 0) Assert.Equal(40, gap);
        }
        Assert.Contains(reports.Zip(reports.Skip(1)), p => p.First.Info.State == 1 && p.Second.Info.State == 0 && p.Second.Info.Speed == 0);
    }

    [Fact]
    public void Damage_is_told_as_a_new_record_and_at_zero_the_zombie_falls_and_its_body_goes_a_few_seconds_later()
    {
        Lay(Grass, 0, 0, 60, 60);
        var (c, _) = world.Enter("甲", 30f, 30f);
        var z = Spawn(0, 30f, 44f);
        // Lets the zombie's first record go out and be drained, so the single record read after
        // the damage can only be the one the damage caused.
        world.Server.RunTicks(1);
        c.Sync();
        Assert.True(world.OnLoop(() => world.Server.Zombies.Damage(z.Id, 30)));
        world.Server.RunTicks(1);
        Assert.Equal(70, Infos(c.Sync()).Single().HP);

        Assert.True(world.OnLoop(() => world.Server.Zombies.Damage(z.Id, 500)));
        // Damage returns false when there is nothing left to hurt: here a zombie that has already
        // fallen, and next an id that does not exist.
        Assert.False(world.OnLoop(() => world.Server.Zombies.Damage(z.Id, 5)));
        Assert.False(world.OnLoop(() => world.Server.Zombies.Damage(9999, 5)));
        // No tick has run since the blow, so the fall is sent by Damage itself and not by the next
        // step of the world.
        Assert.Equal([new EnemyStateChange(z.Id, 2)], Changes(c.Sync()));
        // The body lies for 4 seconds: 79 ticks pass in silence and the 80th sends state 3 and
        // takes the zombie out of the count.
        world.Server.RunTicks(20 * 4 - 1);
        Assert.Empty(Changes(c.Sync()));
        world.Server.RunTicks(1);
        Assert.Equal([new EnemyStateChange(z.Id, 3)], Changes(c.Sync()));
        Assert.Equal(0, world.OnLoop(() => world.Server.Zombies.Count));
    }

    [Fact]
    public void A_zombie_felled_by_a_player_is_counted_to_it_and_one_felled_by_nobody_to_no_one()
    {
        Lay(Grass, 0, 0, 60, 60);
        var (_, id) = world.Enter("甲", 30f, 30f);
        var first = Spawn(2, 32f, 30f);
        var second = Spawn(2, 28f, 30f);
        // The optional last argument names the player credited with the kill; the second call
        // leaves it out, so the count must end at 1 although both zombies die.
        world.OnLoop(() => world.Server.Zombies.Damage(first.Id, 1000, world.Server.World.InGame[id]));
        world.OnLoop(() => world.Server.Zombies.Damage(second.Id, 1000));
        Assert.Equal(1, Player(id).Progress.KillAi);
        Assert.Equal((ZombieMode.Dead, ZombieMode.Dead), (Read(first).Mode, Read(second).Mode));
    }

    // ---- dying and coming back --------------------------------------------------------------

    [Fact]
    public void A_bite_to_zero_kills_the_player_who_then_cannot_move_loses_the_zombies_and_comes_back_whole_at_the_edge_when_asking()
    {
        Lay(Grass, 0, 0, 60, 60);
        var (c, id) = world.Enter("甲", 30f, 30f);
        // Five health is little enough for one bite, and a maximum of 120 instead of the usual 100
        // shows later that coming back restores the player's own maximum.
        SetHealth(id, 5, 120);
        var z = Spawn(0, 30f, 31f);
        c.Sync();
        world.Server.RunTicks(2);
        var got = c.Sync();
        Assert.Contains(ServerHead.DeathNotice, Heads(got));
        Assert.True(DeathNotice.TryRead(got.First(m => m.Head == ServerHead.DeathNotice).Payload, out var notice));
        Assert.Equal(("行尸", -1, -1), (notice.KillerName.TrimEnd('\0'), notice.KillPlayer, notice.KillAi));
        Assert.Equal(0, Player(id).Progress.HP);

        // A dead player's move report must be ignored: after a full second of ticks it still
        // stands at (30, 30).
        c.Send(ClientHead.MoveReport, new MoveReport(id, 35, 35, 35, 35, 0, 2).ToPayload());
        world.Server.RunTicks(20);
        c.Sync();
        Assert.Equal((30f, 30f), world.Server.PositionOf(id));
        Assert.NotEqual(ZombieMode.Chase, Read(z).Mode);
        Assert.DoesNotContain(Changes(c.Sync()), ch => ch.State == 1);

        // A request carrying another player's id is not answered, even though it arrives on the
        // dead player's own connection.
        c.Send(ClientHead.RespawnRequest, new RespawnRequest(id + 1).ToPayload());
        Assert.DoesNotContain(ServerHead.RespawnDone, Heads(c.Sync()));
        c.Send(ClientHead.RespawnRequest, new RespawnRequest(id).ToPayload());
        got = c.Sync();
        // RespawnDone closes the exchange, after the new health record and the new position.
        Assert.Equal(ServerHead.RespawnDone, got[^1].Head);
        Assert.True(PlayerInfo.TryRead(got.First(m => m.Head == ServerHead.PlayerInfo).Payload, out var info));
        Assert.Equal((120, 120), (info.HP, info.MaxHP));
        var (x, zz) = world.Server.PositionOf(id)!.Value;
        int size = world.Server.Map.Size;
        // The smallest of the four distances to the map's edges decides the band: a point at (30,
        // 4) is 4 from an edge and so inside the 10 m band.
        Assert.True(MathF.Min(MathF.Min(x, zz), MathF.Min(size - 1 - x, size - 1 - zz)) < BandWidth, "in the low-risk band");
        Assert.True(world.OnLoop(() => world.Server.Zombies.Grid.Walkable(x, zz)));
        Assert.True(PlayerPosition.TryRead(got.First(m => m.Head == ServerHead.PlayerPosition).Payload, out var placed));
        // The position sent to the client must be the one the server holds, or the two would
        // disagree from the first step.
        Assert.Equal((x, zz), (placed.X, placed.Z));

        // Alive, a request changes nothing.
        c.Send(ClientHead.RespawnRequest, new RespawnRequest(id).ToPayload());
        Assert.Empty(c.Sync());
    }

    [Fact]
    public async Task A_player_who_left_dead_is_told_so_once_on_coming_back_and_can_ask_to_come_back()
    {
        var (first, id) = world.Enter("甲", 30f, 30f);
        SetHealth(id, 0, 100);
        first.Dispose();
        // The disconnect is handled on the server's side, so the test waits for its log line
        // before flushing; flushing sooner could miss the save made on leaving.
        await world.LineWith("客户端已断开");
        world.Server.FlushSaves();
        var (c, again) = world.Enter("甲", 30f, 30f);
        Assert.Equal(id, again);
        SetHealth(id, 0, 100); // as saved when it left
        c.Sync();
        // Several ticks are run so that a notice repeated on each tick would show up as more than
        // one.
        world.Server.RunTicks(3);
        var got = c.Sync();
        Assert.Single(got, m => m.Head == ServerHead.DeathNotice);
        Assert.True(DeathNotice.TryRead(got.First(m => m.Head == ServerHead.DeathNotice).Payload, out var notice));
        // Nobody killed the player in this session, so the notice carries -1 in both fields.
        Assert.Equal((-1, -1), (notice.KillPlayer, notice.KillAi));
        c.Send(ClientHead.RespawnRequest, new RespawnRequest(id).ToPayload());
        Assert.Equal(ServerHead.RespawnDone, c.Sync()[^1].Head);
        world.Server.RunTicks(3);
        // Once the player is back, the death it returned with must not be announced again.
        Assert.DoesNotContain(ServerHead.DeathNotice, Heads(c.Sync()));
    }

    [Fact]
    public async Task The_respawn_point_lies_in_the_low_risk_band_on_walkable_ground_away_from_zombies()
    {
        await world.DisposeAsync();
        world = new ManualWorld(new ServerSettings { BlockNum = 40 });
        var points = world.OnLoop(() => Enumerable.Range(0, 50).Select(_ => world.Server.Zombies.RespawnPointInLowRiskBand()).ToList());
        foreach (var (x, z) in points)
        {
            // The map is 640 wide, 40 blocks of 16, and the low band is taken as 100 deep from
            // each edge.
            Assert.Equal(RiskBand.Low, RiskBands.Of(x, z, 640, 100));
            Assert.True(world.OnLoop(() => world.Server.Zombies.Grid.Walkable(x, z)));
        }
        // Guards against a fixed spot: a single valid point returned fifty times would pass the
        // checks above.
        Assert.True(points.Distinct().Count() > 10);
    }
}
