using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>
/// The low-risk band along the map's edge, where players arrive, tick by tick on a hand-stepped 640 m map
/// with 100 m bands at 20 ticks a second: a new player standing there survives its first two minutes, its
/// protection and quiet start hold there and only there, and its zombies are fewer, slower to notice and
/// not drawn to the living, while the interior stays as it was.
/// </summary>
public sealed class SpawnBandTests : IAsyncDisposable
{
    private const int TicksPerSecond = 20;
    private const float Edge = 50f, Middle = 320f;
    private static readonly short Grass = TileCatalogue.Default.IndexOf("草地");
    private static readonly SpawnRules Rules = EnemyCatalogue.Default.Spawning;
    private ManualWorld world = new(new ServerSettings { BlockNum = 40 });

    public ValueTask DisposeAsync() => world.DisposeAsync();

    private async Task Reopen(ServerSettings settings, bool zombies = false, bool arrivalGrace = true)
    {
        await world.DisposeAsync();
        world = new ManualWorld(settings with { BlockNum = 40 }, zombies, arrivalGrace);
    }

    /// <summary>Open grass 12 m every way of a point (within the map), so the ground plays no part.</summary>
    private void Meadow(float x, float z) => world.OnLoop(() =>
    {
        var map = world.Server.Map;
        for (int tz = Math.Max((int)z - 12, 0); tz <= Math.Min((int)z + 12, map.Size - 1); tz++)
            for (int tx = Math.Max((int)x - 12, 0); tx <= Math.Min((int)x + 12, map.Size - 1); tx++)
                map[tx, tz] = Grass;
    });

    private OnlinePlayer Player(int id) => world.OnLoop(() => world.Server.World.InGame[id]);

    private int HP(int id) => world.OnLoop(() => world.Server.World.InGame[id].Progress.HP);

    private ZombieMode Mode(Zombie z) => world.OnLoop(() => z.Mode);

    private static float Distance(float ax, float az, float bx, float bz) => MathF.Sqrt((ax - bx) * (ax - bx) + (az - bz) * (az - bz));

    /// <summary>The first tick, within a number of them, on which a test holds; -1 when it never does.</summary>
    private int FirstTick(int ticks, Func<bool> holds)
    {
        for (int tick = 1; tick <= ticks; tick++)
        {
            world.Server.RunTicks(1);
            if (holds()) return tick;
        }
        return -1;
    }

    // ---- the promise ------------------------------------------------------------------------

    [Theory]
    [InlineData(600)]  // by day
    [InlineData(1300)] // by night, when more zombies come
    public async Task New_players_standing_still_where_they_appear_are_alive_after_two_minutes_on_the_default_settings(int minute)
    {
        await Reopen(new ServerSettings { StartMinute = minute }, zombies: true);
        // Three new players where the server puts new players, none moving or attacking, as with a window open.
        var players = new List<(RawClient Client, int Id, float X, float Z)>();
        for (int i = 0; i < 3; i++)
        {
            var (x, z) = world.OnLoop(() => world.Server.World.SpawnPoint());
            Assert.Equal(RiskBand.Low, RiskBands.Of(x, z, 640, 100));
            var (c, id) = world.Enter("新人" + i, x, z);
            players.Add((c, id, x, z));
        }
        var cameNear = new HashSet<int>();
        for (int tick = 1; tick <= 120 * TicksPerSecond; tick++)
        {
            world.Server.RunTicks(1);
            if (tick % TicksPerSecond != 0) continue;
            foreach (var (c, id, x, z) in players)
            {
                int hp = HP(id);
                Assert.True(hp > 0, $"player {id} died at {tick / TicksPerSecond} s");
                if (tick <= 30 * TicksPerSecond) Assert.Equal(100, hp);
                var near = world.OnLoop(() => world.Server.Zombies.All.Where(zb => Distance(zb.X, zb.Z, x, z) < Rules.PopulationRadius).Select(zb => zb.Id).ToList());
                if (tick < 60 * TicksPerSecond) Assert.Empty(near);
                cameNear.UnionWith(near);
                if (tick % (10 * TicksPerSecond) == 0) c.Sync();
            }
        }
        // They were not alone: zombies came near them after their first minute.
        Assert.NotEmpty(cameNear);
    }

    [Fact]
    public async Task A_new_player_standing_in_the_interior_is_found_and_bitten_exactly_as_without_any_arrival_grace()
    {
        // The interior's rules are the types' own and no grace holds there: a world with the grace and one
        // without see the same zombies come and the same bites land on the same ticks.
        var bites = new List<List<(int Tick, int HP)>>();
        foreach (bool grace in new[] { true, false })
        {
            await Reopen(new ServerSettings(), zombies: true, arrivalGrace: grace);
            var (c, id) = world.Enter("深入者", Middle, Middle);
            var seen = new List<(int, int)>();
            int hp = 100;
            for (int tick = 1; tick <= 60 * TicksPerSecond; tick++)
            {
                world.Server.RunTicks(1);
                int now = HP(id);
                if (now != hp) seen.Add((tick, now));
                hp = now;
                if (tick % (10 * TicksPerSecond) == 0) c.Sync();
            }
            bites.Add(seen);
        }
        Assert.NotEmpty(bites[0]);
        // Zombies drawn to it from 18 to 28 m at 1.2 m/s reach it well within its first 40 seconds.
        Assert.InRange(bites[0][0].Tick, 1, 40 * TicksPerSecond);
        Assert.Equal(bites[1], bites[0]);
    }

    // ---- protection -------------------------------------------------------------------------

    [Theory]
    [InlineData(Edge, true)]
    [InlineData(150f, false)] // the medium band
    [InlineData(Middle, false)]
    public async Task An_arriving_player_is_left_alone_for_its_protection_in_the_edge_band_only(float x, bool shielded)
    {
        await Reopen(new ServerSettings());
        Meadow(x, Middle);
        var (_, id) = world.Enter("初来者", x, Middle);
        Assert.Equal(30f, Player(id).Protection);
        var first = world.Spawn(x, Middle + 2f);
        if (!shielded)
        {
            Assert.InRange(FirstTick(TicksPerSecond, () => HP(id) < 100), 1, TicksPerSecond);
            return;
        }
        // Neither chosen nor bitten for 30 s, however near the walker strolls.
        Assert.Equal(-1, FirstTick(30 * TicksPerSecond, () => HP(id) < 100 || Mode(first) == ZombieMode.Chase));
        Assert.Equal(0f, Player(id).Protection);
        // Then one 2 m off notices it 2 s later and bites on reaching it.
        world.Spawn(x, Middle - 2f);
        Assert.InRange(FirstTick(4 * TicksPerSecond, () => HP(id) < 100), 2 * TicksPerSecond, 3 * TicksPerSecond);
    }

    [Fact]
    public async Task A_zombie_hunting_a_player_gives_up_when_the_player_comes_back_to_life_under_a_new_protection()
    {
        await Reopen(new ServerSettings());
        Meadow(Edge, Middle);
        var (c, id) = world.Enter("复活者", Edge, Middle);
        world.OnLoop(() =>
        {
            var p = world.Server.World.InGame[id];
            (p.Protection, p.QuietStart, p.Progress.HP) = (0, 0, 0);
        });
        c.Send(ClientHead.RespawnRequest, new RespawnRequest(id).ToPayload());
        Assert.Contains(c.Sync(), m => m.Head == ServerHead.RespawnDone);
        var me = Player(id);
        Assert.Equal((30f, 60f, 100), world.OnLoop(() => (me.Protection, me.QuietStart, me.Progress.HP)));

        // A walker beside it where it came back leaves it alone until the protection is over.
        var (x, z) = world.OnLoop(() => (me.Progress.PosX, me.Progress.PosZ));
        Meadow(x, z);
        var walker = world.Spawn(x + 1.5f, z);
        Assert.Equal(-1, FirstTick(29 * TicksPerSecond, () => HP(id) < 100 || Mode(walker) == ZombieMode.Chase));
        // A second request of the living changes nothing.
        c.Send(ClientHead.RespawnRequest, new RespawnRequest(id).ToPayload());
        c.Sync();
        Assert.InRange(world.OnLoop(() => me.Protection), 0.9f, 1.1f);
    }

    [Theory]
    [InlineData(CombatKit.Pistol, 100, true)]  // a shot
    [InlineData(CombatKit.Bat, 0, true)]       // a swing
    [InlineData(CombatKit.Pistol, 0, false)]   // no round, so no shot: the ask is not an attack
    public async Task The_players_own_first_shot_or_swing_ends_its_protection(int weapon, int ammo, bool ends)
    {
        await Reopen(new ServerSettings());
        Meadow(Edge, Middle);
        var (c, id) = world.Armed("开火者", weapon, Edge, Middle, ammo: ammo);
        var z = world.Spawn(Edge, Middle + 3f);
        world.Server.RunTicks(TicksPerSecond);
        int slot = ItemCatalogue.Default.At(weapon)!.IsMelee ? 0 : 1;
        c.Fire(id, slot, 90f, Edge, Middle);
        var got = c.Sync();
        Assert.Equal(ends, got.Any(m => m.Head is ServerHead.PlayerShot or ServerHead.PlayerMelee));
        Assert.Equal(ends ? 0f : 29f, Player(id).Protection, 2);

        int chased = FirstTick(5 * TicksPerSecond, () => Mode(z) == ZombieMode.Chase);
        if (ends) Assert.InRange(chased, 2 * TicksPerSecond - 1, 2 * TicksPerSecond + 1);
        else Assert.Equal(-1, chased);
    }

    // ---- the band's zombies -----------------------------------------------------------------

    [Theory]
    [InlineData(Edge, 5f, 2 * TicksPerSecond)] // within half its senses: noticed after 2 s
    [InlineData(Edge, 9f, -1)]                 // beyond half its senses: not noticed
    [InlineData(Middle, 5f, 1)]                // the interior: at once
    [InlineData(Middle, 9f, 1)]
    public async Task A_zombie_in_the_edge_band_notices_a_player_only_within_half_its_senses_and_after_two_seconds(float x, float distance, int expected)
    {
        await Reopen(new ServerSettings(), arrivalGrace: false);
        Meadow(x, Middle);
        world.Enter("路人", x, Middle);
        var z = world.Spawn(x, Middle + distance);
        // Five seconds: too short for its stroll to bring it within 6 m when it starts 9 m off.
        Assert.Equal(expected, FirstTick(5 * TicksPerSecond, () => Mode(z) == ZombieMode.Chase));
    }

    [Theory]
    [InlineData(Edge, false)]  // 6 m senses, so it lets go beyond 9 m
    [InlineData(Middle, true)] // 12 m senses, so it holds on to 18 m
    public async Task A_hunting_zombie_lets_go_sooner_in_the_edge_band(float x, bool holds)
    {
        await Reopen(new ServerSettings(), arrivalGrace: false);
        Meadow(x, Middle);
        var (_, id) = world.Enter("逃跑者", x, Middle);
        var z = world.Spawn(x, Middle + 3f);
        Assert.NotEqual(-1, FirstTick(3 * TicksPerSecond, () => Mode(z) == ZombieMode.Chase));
        var (zx, zz) = world.OnLoop(() => (z.X, z.Z));
        world.Put(id, zx, zz - 12f);
        world.Server.RunTicks(1);
        Assert.Equal(holds, Mode(z) == ZombieMode.Chase);
    }

    [Theory]
    [InlineData(Edge, false)]
    [InlineData(Middle, true)]
    public async Task New_zombies_stand_about_where_they_appear_in_the_edge_band_and_walk_toward_the_player_in_the_interior(float x, bool drawn)
    {
        await Reopen(new ServerSettings(), zombies: true, arrivalGrace: false);
        world.Enter("观察者", x, Middle);
        Assert.NotEqual(-1, FirstTick(10 * TicksPerSecond, () => world.OnLoop(() => world.Server.Zombies.Count > 0)));
        var first = world.OnLoop(() => world.Server.Zombies.All[0]);
        Assert.Equal(drawn, world.OnLoop(() => first.Drawn));
        Assert.Equal(drawn ? ZombieMode.Wander : ZombieMode.Idle, Mode(first));
    }

    // ---- quiet start ------------------------------------------------------------------------

    [Fact]
    public async Task No_zombie_appears_near_a_player_in_its_first_minute_in_the_edge_band_not_even_one_come_for_a_neighbour()
    {
        await Reopen(new ServerSettings { StartMinute = 1300 }, zombies: true);
        var (old, oldId) = world.Enter("老手", Edge, Middle);
        world.OnLoop(() => world.Server.World.InGame[oldId].Progress.HP = 100_000);
        world.Server.RunTicks(55 * TicksPerSecond);
        // A newcomer 36 m along the band from one whose own quiet start ends 5 s later: the zombies that
        // then come for the old hand appear all round it, but none within 32 m of the newcomer.
        const float NewZ = Middle + 36f;
        var (fresh, freshId) = world.Enter("新人", Edge, NewZ);
        world.OnLoop(() => world.Server.World.InGame[freshId].Progress.HP = 100_000);
        var seen = new HashSet<int>();
        int forOld = 0, forFresh = 0;
        for (int tick = 1; tick <= 100 * TicksPerSecond; tick++)
        {
            world.Server.RunTicks(1);
            var appeared = world.OnLoop(() => world.Server.Zombies.All.Where(zb => seen.Add(zb.Id)).Select(zb => (zb.X, zb.Z)).ToList());
            foreach (var (x, z) in appeared)
            {
                bool byFresh = Distance(x, z, Edge, NewZ) < Rules.PopulationRadius;
                if (tick <= 60 * TicksPerSecond)
                {
                    Assert.False(byFresh, $"a zombie appeared at ({x:0.#}, {z:0.#}), within {Rules.PopulationRadius} m of the newcomer, {tick / (float)TicksPerSecond} s after it came");
                    forOld++;
                }
                else if (byFresh) forFresh++;
            }
            if (tick % (10 * TicksPerSecond) == 0)
            {
                old.Sync();
                fresh.Sync();
            }
        }
        Assert.True(forOld > 0, "no zombie came for the old hand during the newcomer's first minute");
        Assert.True(forFresh > 0, "no zombie came near the newcomer after its first minute");
    }

    // ---- settings ---------------------------------------------------------------------------

    [Theory]
    [InlineData("SpawnProtectionSeconds", -1)]
    [InlineData("SpawnProtectionSeconds", double.PositiveInfinity)]
    [InlineData("QuietStartSeconds", double.NaN)]
    public void A_grace_setting_out_of_its_range_is_named(string setting, double value)
    {
        var s = setting == "SpawnProtectionSeconds" ? new ServerSettings { SpawnProtectionSeconds = value } : new ServerSettings { QuietStartSeconds = value };
        Assert.Null(new ServerSettings { SpawnProtectionSeconds = 0, QuietStartSeconds = 0 }.Problem());
        Assert.Contains(setting, s.Problem(), StringComparison.Ordinal);
    }
}
