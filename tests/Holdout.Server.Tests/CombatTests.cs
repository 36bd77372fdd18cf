/*
 * Drives armed clients against a hand-stepped server and checks what their weapon reports change:
 * announcements, rounds, health, kill counts, ranks and the log of refusals. The usual path is to
 * place players and zombies, send a fire report, move the clock by the projectile's flight, send
 * the hit report, then read health, replies and refusals. That order matters, since a hit is
 * refused when no shot was announced before it or when too little time has passed for the flight.
 * Sync both waits for what a client sent to take effect and empties its inbox, so many calls stand
 * there to keep earlier messages out of the next assertion. Stub rewards and buildings are put
 * into the world where a test must see which calls the server makes.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>
/// Weapons, shots, swings and their hit reports on a hand-stepped server whose clock the tests move. The
/// map is 128 tiles with risk bands 20 wide, so players stand in the high-risk middle unless a test puts
/// them near an edge. Shots go north (+z) from (64, 50).
/// </summary>
public sealed class CombatTests : IAsyncDisposable
{
    /// <summary>
    /// Constants, not catalogue look-ups by name, because InlineData takes compile-time values.
    /// Each is the weapon's index in the item catalogue, which is how Stats and Armed find it.
    /// </summary>
    private const int Bat = CombatKit.Bat, Pistol = CombatKit.Pistol, Rifle = CombatKit.Rifle, Shotgun = CombatKit.Shotgun, Launcher = CombatKit.Launcher;
    /// <summary>
    /// Constant as well, since Armed and Fire use them as default arguments.
    /// </summary>
    private const float X0 = 64, Z0 = 50;
    private static readonly ItemCatalogue Items = ItemCatalogue.Default;
    /// <summary>
    /// Health of kind 0, the kind Spawn places by default. Expected values start from it, so they
    /// follow the catalogue when walkers change.
    /// </summary>
    private static readonly int WalkerHealth = EnemyCatalogue.Default.Kinds[0].Health;
    /// <summary>
    /// xUnit builds the class anew for each test case, so players, clock, log and refusal counts
    /// are never carried from one case to another. The band width of 20 is what the 19 and 21 in
    /// the low-risk test straddle.
    /// </summary>
    private readonly ManualWorld world = new(new ServerSettings { RiskBandWidth = 20 });

    public CombatTests() => world.Flatten();

    public ValueTask DisposeAsync() => world.DisposeAsync();

    private static WeaponStats Stats(int weapon) => CombatKit.Stats(weapon);

    private (RawClient Client, int Id) Armed(string nick, int weapon, float x = X0, float z = Z0, int ammo = 100, int armor = 0, int harm = 0) =>
        world.Armed(nick, weapon, x, z, ammo, armor, harm);

    private Data.PlayerProgress Progress(int id) => world.Progress(id);

    private T Read<T>(Func<T> read) => world.OnLoop(read);

    private Zombie Spawn(float x, float z, int type = 0) => world.Spawn(x, z, type);

    private int HP(Zombie z) => world.HP(z);

    private void Wait(double seconds) => world.Wait(seconds);

    /// <summary>
    /// The position is the muzzle the client claims, not a place it is moved to. A pistol shot
    /// claimed 10 m from its shooter is refused, so a gunner standing elsewhere than (64, 50) has
    /// to pass its own x and z.
    /// </summary>
    private static void Fire(RawClient c, int id, int slot, float heading = 0, float x = X0, float z = Z0) => c.Fire(id, slot, heading, x, z);

    /// <summary>
    /// Keeps the order of arrival, so [^1] on the result is the latest message. A payload that
    /// cannot be read throws, which makes a malformed message fail the test instead of dropping out
    /// of the list.
    /// </summary>
    private static List<T> All<T>(List<(int Head, byte[] Payload)> got, int head, TryRead<T> read) =>
        [.. got.Where(m => m.Head == head).Select(m => read(m.Payload, out var v) ? v : throw new InvalidDataException($"bad {head}"))];

    /// <summary>
    /// Func has no way to express the out parameter of the messages' TryRead methods, hence a
    /// delegate of its own.
    /// </summary>
    private delegate bool TryRead<T>(ReadOnlySpan<byte> payload, out T value);

    private static List<PlayerShot> Shots(List<(int Head, byte[] Payload)> got) => All<PlayerShot>(got, ServerHead.PlayerShot, PlayerShot.TryRead);

    /// <summary>
    /// Matches the start of the logged reason and counts over the world's whole life, so a later
    /// assertion in the same test includes the refusals of earlier steps.
    /// </summary>
    private int RefusalsWith(string why) => world.RefusalsWith(why);

    // ---- choosing a weapon ------------------------------------------------------------------

    [Fact]
    public void A_slot_holding_a_weapon_goes_into_the_hand_and_the_players_around_see_it_and_an_empty_slot_changes_nothing()
    {
        var (c, id) = Armed("甲", Pistol);
        var (other, _) = world.Enter("乙", X0 + 3, Z0);
        // Armed left the pistol in slot 1 and in the hand; a bat in slot 0 makes selecting 0 a
        // real change.
        world.OnLoop(() => world.Server.World.InGame[id].Progress.Weapon0 = Bat);
        c.Sync();

        c.Send(ClientHead.WeaponSelect, new WeaponSelect(id, 0).ToPayload());
        var mine = All<PlayerInfo>(c.Sync(), ServerHead.PlayerInfo, PlayerInfo.TryRead);
        Assert.Equal(0, Assert.Single(mine).CurChooseWeapon);
        Assert.Contains(All<PlayerInfo>(other.Sync(), ServerHead.PlayerInfo, PlayerInfo.TryRead), i => i.Id == id && i.CurChooseWeapon == 0);

        c.Send(ClientHead.WeaponSelect, new WeaponSelect(id, 2).ToPayload());      // empty
        c.Send(ClientHead.WeaponSelect, new WeaponSelect(id, 5).ToPayload());      // no such slot
        c.Send(ClientHead.WeaponSelect, new WeaponSelect(id + 1, 1).ToPayload());  // another's id
        Assert.Empty(All<PlayerInfo>(c.Sync(), ServerHead.PlayerInfo, PlayerInfo.TryRead));
        // Silence alone would not show that the hand stayed as it was, so the server's record is
        // read too.
        Assert.Equal(0, Progress(id).CurChooseWeapon);
    }

    // ---- firing -----------------------------------------------------------------------------

    [Fact]
    public void A_shot_is_announced_to_everyone_around_with_the_weapon_as_its_type_and_spends_a_round()
    {
        var (c, id) = Armed("甲", Pistol, ammo: 5);
        var (near, _) = world.Enter("近", X0 + 5, Z0);
        // About 90 m from the shooter (56 m by 70 m), against 5 m for the near player: the
        // announcement must reach one and not the other.
        var (far, _) = world.Enter("远", 120, 120);
        near.Sync();
        far.Sync();
        Fire(c, id, 1, heading: 45);
        var got = c.Sync();
        var expected = new PlayerShot(id, X0, Z0, 45, Pistol, 333, 1);
        Assert.Equal(expected, Assert.Single(Shots(got)));
        // Five rounds less one. Single also fails if the shot sends the shooter more than one
        // stats message.
        Assert.Equal(4, All<PlayerStats>(got, ServerHead.PlayerStats, PlayerStats.TryRead).Single().LightAmmo);
        Assert.Equal(expected, Assert.Single(Shots(near.Sync())));
        Assert.Empty(Shots(far.Sync()));
        Assert.Equal(4, Progress(id).LightAmmo);
    }

    [Theory]
    [InlineData(Pistol)]
    [InlineData(Rifle)]
    [InlineData(Shotgun)]
    [InlineData(Bat)]
    public void Asks_ten_times_a_second_give_shots_no_faster_than_the_weapons_cadence(int weapon)
    {
        var (c, id) = Armed("甲", weapon);
        // Must agree with Armed, which puts melee weapons in slot 0 and the rest in slot 1. The
        // slot also decides which announcement counts as an attack.
        int slot = Items.At(weapon)!.IsMelee ? 0 : 1;
        int head = slot == 0 ? ServerHead.PlayerMelee : ServerHead.PlayerShot;
        const double seconds = 3;
        int fired = 0;
        // Asks at 0.0, 0.1 and so on to 3.0 s, 31 in all. The clock moves after the ask, so the
        // first one meets no cooldown.
        for (int ask = 0; ask <= seconds * 10; ask++)
        {
            Fire(c, id, slot);
            fired += c.Sync().Count(m => m.Head == head);
            Wait(0.1);
        }
        double cadence = Stats(weapon).Cadence;
        // A cooldown that ends between two asks is noticed only at the next one, hence the 0.8. At
        // a cadence of 3 a shot comes every 0.4 s instead of every 0.33 s: 8 in 3 s, between the
        // bounds 7 and 10. The upper bound has one more for the shot at time zero.
        Assert.InRange(fired, (int)(seconds * Math.Min(cadence, 10) * 0.8), (int)(seconds * cadence) + 1);
    }

    [Fact]
    public void A_shot_within_the_cooldown_is_refused_and_the_next_comes_once_it_has_run_out()
    {
        var (c, id) = Armed("甲", Pistol);
        Fire(c, id, 1);
        Assert.Single(Shots(c.Sync()));
        Wait(0.2);
        Fire(c, id, 1);
        Assert.Empty(Shots(c.Sync()));
        // One round gone from 100, so the refused ask cost nothing.
        Assert.Equal(99, Progress(id).LightAmmo);
        // Makes 0.34 s since the first shot but just 0.14 s since the refused ask. The shot that
        // follows therefore also shows that a refused ask does not start the cooldown again.
        Wait(0.14);
        Fire(c, id, 1);
        Assert.Single(Shots(c.Sync()));
    }

    /// <summary>
    /// Each value spoils one condition of a shot that would otherwise be taken, so the refusal can
    /// come from that condition alone.
    /// </summary>
    public enum Unarmed { NoRounds, OtherCalibreOnly, EmptyHand, HandBehindTheRecord, Dead, OthersId, MuzzleElsewhere }

    [Theory]
    [InlineData(Unarmed.NoRounds)]
    [InlineData(Unarmed.OtherCalibreOnly)]
    [InlineData(Unarmed.EmptyHand)]
    [InlineData(Unarmed.HandBehindTheRecord)]
    [InlineData(Unarmed.Dead)]
    [InlineData(Unarmed.OthersId)]
    [InlineData(Unarmed.MuzzleElsewhere)]
    public void No_shot_without_a_round_of_the_calibre_a_weapon_in_hand_life_or_the_shooters_own_muzzle(Unarmed how)
    {
        var (c, id) = Armed("甲", Pistol, ammo: how == Unarmed.NoRounds ? 0 : 10);
        world.OnLoop(() =>
        {
            var p = world.Server.World.InGame[id].Progress;
            // Medium and heavy rounds stay at 10, which shows that the pistol does not draw on
            // another calibre.
            if (how == Unarmed.OtherCalibreOnly) p.LightAmmo = 0;
            if (how == Unarmed.EmptyHand) p.CurChooseWeapon = -1;
            if (how == Unarmed.Dead) p.HP = 0;
        });
        // For EmptyHand the report says -1, the same as the record, so it is refused for the empty
        // hand and not for a mismatch. HandBehindTheRecord does the opposite: it names slot 2
        // while the record has 1.
        int slot = how is Unarmed.EmptyHand or Unarmed.HandBehindTheRecord ? (how == Unarmed.EmptyHand ? -1 : 2) : 1;
        c.Send(ClientHead.FireReport, new FireReport(how == Unarmed.OthersId ? id + 7 : id, how == Unarmed.MuzzleElsewhere ? X0 + 10 : X0, Z0, 0, slot).ToPayload());
        var got = c.Sync();
        Assert.Empty(Shots(got));
        Assert.DoesNotContain(got, m => m.Head == ServerHead.PlayerStats);
        // The two rows without light rounds started at 0; the others must still have all 10, so a
        // refused shot spends nothing.
        Assert.Equal(how is Unarmed.NoRounds or Unarmed.OtherCalibreOnly ? 0 : 10, Progress(id).LightAmmo);
    }

    [Theory]
    [InlineData(ClientHead.WeaponSelect)]
    [InlineData(ClientHead.FireReport)]
    [InlineData(ClientHead.ShotHitEnemy)]
    [InlineData(ClientHead.ShotHitPlayer)]
    [InlineData(ClientHead.ShotHitBuilding)]
    [InlineData(ClientHead.ExplosionReport)]
    [InlineData(ClientHead.MeleeHitEnemy)]
    [InlineData(ClientHead.MeleeHitPlayer)]
    public void A_combat_request_too_short_for_its_fields_is_logged_and_ignored_and_the_session_goes_on(int head)
    {
        var (c, id) = Armed("甲", Pistol);
        c.Send(head, [1, 2, 3]);
        c.Sync();
        Assert.Contains(world.Lines, l => l.Contains($"消息 {head} 的数据太短", StringComparison.Ordinal));
        // A proper shot from the same client shows that the short message did not end its session
        // or leave it unable to act.
        Fire(c, id, 1);
        Assert.Single(Shots(c.Sync()));
    }

    // ---- hit reports on zombies -------------------------------------------------------------

    private static List<HitConfirmed> Confirmed(List<(int Head, byte[] Payload)> got) => All<HitConfirmed>(got, ServerHead.HitConfirmed, HitConfirmed.TryRead);

    [Fact]
    public void A_hit_taken_is_confirmed_to_the_shooter_alone_with_its_damage_and_whether_it_felled_and_a_refused_one_is_not()
    {
        var (c, id) = Armed("甲", Rifle);
        var (near, _) = world.Enter("乙", X0 + 3, Z0);
        var zombie = Spawn(X0, Z0 + 10, type: 1);
        near.Sync();
        Fire(c, id, 1);
        c.Sync();
        // Enough for the flight: the rifle's 38 m in 0.84 s makes about 45 m/s, so 9.5 m takes
        // about 0.21 s.
        Wait(0.3);
        // Far off the line first: refused, nothing confirmed.
        c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0 + 6, Z0 + 9.5f, id).ToPayload());
        Assert.Empty(Confirmed(c.Sync()));
        // Reports the same shot as the refused one, with no new Fire between: a refused report
        // does not use the shot up.
        c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + 9.5f, id).ToPayload());
        int damage = Stats(Rifle).Damage;
        Assert.Equal([new HitConfirmed(HitTargets.Zombie, zombie.Id, damage, Killed: false)], Confirmed(c.Sync()));
        Assert.Empty(Confirmed(near.Sync()));

        // The blow that fells it says so.
        world.OnLoop(() => zombie.HP = damage - 1);
        Wait(1);
        Fire(c, id, 1);
        c.Sync();
        Wait(0.3);
        c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + 9.5f, id).ToPayload());
        // The zombie had damage - 1 health left, yet the confirmation carries the weapon's full
        // damage, not the health actually taken.
        Assert.Equal([new HitConfirmed(HitTargets.Zombie, zombie.Id, damage, Killed: true)], Confirmed(c.Sync()));
    }

    [Fact]
    public void A_hit_on_a_zombie_along_the_shot_deals_the_weapons_damage_and_the_shooters_bonus_once()
    {
        var (c, id) = Armed("甲", Rifle, harm: 4);
        // Half a metre beside the line of fire, while the reported point lies on the line about
        // 0.7 m from its centre. That still counts as a hit.
        var zombie = Spawn(X0 + 0.5f, Z0 + 10);
        Fire(c, id, 1);
        c.Sync();
        Wait(0.3);
        c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + 9.5f, id).ToPayload());
        c.Sync();
        // The rifle's 16 is written out, so a change of its damage in the catalogue fails here.
        // Armed sets the shoot, explode and fight bonuses all to 4; a loss of 20 shows that one of
        // them is added, once.
        Assert.Equal(WalkerHealth - 16 - 4, HP(zombie));

        c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + 9.5f, id).ToPayload());
        c.Sync();
        Assert.Equal(WalkerHealth - 20, HP(zombie));
        // "重复" is the reason for a repeat: the shot was already spent by the first report.
        Assert.Equal(1, RefusalsWith("重复"));
    }

    public enum BadReport { Unannounced, OtherWeapon, OutOfRange, OffTheLine, PointAwayFromTarget, TooEarly, TooLate, InAnothersName, ForAnothersShot, UnknownZombie }

    [Theory]
    [InlineData(BadReport.Unannounced, "未知的射击")]
    [InlineData(BadReport.OtherWeapon, "未知的射击")]
    [InlineData(BadReport.OutOfRange, "不在射程或弹道上")]
    [InlineData(BadReport.OffTheLine, "不在射程或弹道上")]
    [InlineData(BadReport.PointAwayFromTarget, "目标不在那里")]
    [InlineData(BadReport.TooEarly, "时间不符")]
    [InlineData(BadReport.TooLate, "未知的射击")]
    [InlineData(BadReport.InAnothersName, "不是射手")]
    [InlineData(BadReport.ForAnothersShot, "未知的射击")]
    [InlineData(BadReport.UnknownZombie, "目标不存在")]
    public void A_hit_report_that_no_announced_shot_of_the_shooter_explains_is_refused_with_why_and_hurts_nobody(BadReport how, string why)
    {
        var (c, id) = Armed("甲", Rifle);
        // Also holds a rifle but never fires it, so ForAnothersShot fails for want of a shot of
        // its own and not because of the weapon.
        var (other, otherId) = Armed("乙", Rifle, X0 + 2, Z0);
        // 38 m ahead: in range, a flight of 0.84 s.
        float ahead = how == BadReport.OutOfRange ? 43 : 38;
        float side = how == BadReport.OffTheLine ? 3 : 0;
        var zombie = Spawn(X0 + side, Z0 + ahead);
        if (how != BadReport.Unannounced) Fire(c, id, 1);
        c.Sync();
        // At about 45 m/s, 0.3 s covers some 14 m of the 37.5 m, too soon for a hit. One second is
        // enough even for the 42.5 m of the OutOfRange row (0.94 s), so that row fails on range
        // and not on time. After 6 s the shot is no longer known, hence "未知的射击" and not a time
        // mismatch.
        Wait(how switch { BadReport.TooEarly => 0.3, BadReport.TooLate => 6, _ => 1.0 });
        // PointAwayFromTarget reports a point 5 m short of the zombie but still on the line and in
        // range, which leaves the distance to the target as the one thing wrong.
        var report = new ShotHitEnemy(how == BadReport.UnknownZombie ? zombie.Id + 50 : zombie.Id, how == BadReport.OtherWeapon ? Pistol : Rifle,
            X0 + side, Z0 + ahead - (how == BadReport.PointAwayFromTarget ? 5 : 0.5f), id);
        var sender = c;
        if (how is BadReport.InAnothersName or BadReport.ForAnothersShot)
        {
            // InAnothersName keeps the shooter's id in the report while another client sends it;
            // ForAnothersShot puts in the sender's own id, under which no shot was announced.
            sender = other;
            if (how == BadReport.ForAnothersShot) report = report with { Id = otherId };
        }
        sender.Send(ClientHead.ShotHitEnemy, report.ToPayload());
        sender.Sync();
        Assert.Equal(WalkerHealth, HP(zombie));
        Assert.Equal(1, RefusalsWith(why));
    }

    /// <summary>
    /// The client flies one projectile a shotgun shot, so the shot takes one report; its damage counts the
    /// pellets that strike: all of them while their spread (0.15 m either side a metre) is narrower than
    /// the body, then the share of it the body covers.
    /// </summary>
    [Theory]
    [InlineData(2f, 0, 8)]      // 0.3 m of spread either side, narrower than the walker's 0.35
    [InlineData(5f, 0, 4)]      // 0.75 m: 8 x 0.35 / 0.75 = 3.7
    [InlineData(11.5f, 2, 2)]   // 1.7 m against the big one's 0.49: 2.3
    public void A_shotgun_shot_takes_one_report_and_deals_the_pellets_that_strike_by_distance(float along, int type, int pellets)
    {
        var (c, id) = Armed("甲", Shotgun);
        var zombie = Spawn(X0, Z0 + along + 0.3f, type);
        // Read before the shot because the rows use kinds with different health.
        int health = HP(zombie);
        Fire(c, id, 1);
        c.Sync();
        Wait(along / Stats(Shotgun).Speed + 0.05);
        for (int i = 0; i < 3; i++)
            c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Shotgun, X0, Z0 + along, id).ToPayload());
        c.Sync();
        // The pellets that strike are rounded to the nearest whole: 3.7 counts as 4 and 2.3 as 2.
        // Three reports were sent, but the damage comes off once.
        Assert.Equal(health - pellets * Stats(Shotgun).Damage, HP(zombie));
        Assert.Equal(2, RefusalsWith("重复"));
    }

    [Fact]
    public void Refusals_are_logged_a_limited_number_of_times_a_minute_and_the_rest_counted()
    {
        var (c, id) = Armed("甲", Rifle);
        var zombie = Spawn(X0, Z0 + 5);
        // Nothing was fired, so all 100 reports are refused for the same reason.
        for (int i = 0; i < 100; i++) c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + 5, id).ToPayload());
        c.Sync();
        Assert.Equal(30, RefusalsWith("未知的射击"));
        // Passes the minute, after which the 70 refusals held back (100 less the 30 logged) appear
        // as one line and the next refusal is logged in full, the 31st.
        Wait(61);
        c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + 5, id).ToPayload());
        c.Sync();
        Assert.Contains(world.Lines, l => l.Contains("另有 70 条", StringComparison.Ordinal));
        Assert.Equal(31, RefusalsWith("未知的射击"));
        Assert.Equal(WalkerHealth, HP(zombie));
    }

    // ---- melee ------------------------------------------------------------------------------

    [Fact]
    public void A_swing_is_announced_and_strikes_each_zombie_within_reach_in_front_once()
    {
        var (c, id) = Armed("甲", Bat, harm: 3);
        var (near, _) = world.Enter("近", X0 + 3, Z0);
        near.Sync();
        var front = Spawn(X0, Z0 + 2);
        // 1.3 m away and about 67 degrees to the right of north, so it checks that the swing
        // covers a wide arc and not just what is straight ahead.
        var side = Spawn(X0 + 1.2f, Z0 + 0.5f);
        var behind = Spawn(X0, Z0 - 2.5f);
        var far = Spawn(X0, Z0 + 5);

        // Sent before any swing, so both are refused although the zombies are within reach.
        foreach (var z in new[] { front, side }) c.Send(ClientHead.MeleeHitEnemy, new MeleeHitEnemy(z.Id, Bat).ToPayload());
        c.Sync();
        Assert.Equal((WalkerHealth, WalkerHealth), (HP(front), HP(side)));
        Assert.Equal(2, RefusalsWith("未知的挥击"));

        Fire(c, id, 0);
        var swing = new PlayerMelee(id, 625);
        Assert.Equal(swing, Assert.Single(All<PlayerMelee>(c.Sync(), ServerHead.PlayerMelee, PlayerMelee.TryRead)));
        Assert.Equal(swing, Assert.Single(All<PlayerMelee>(near.Sync(), ServerHead.PlayerMelee, PlayerMelee.TryRead)));
        Wait(0.4);
        // One swing takes a hit on each of several zombies but one per zombie: the second report
        // on front is the repeat, while behind and far fall outside the swing.
        foreach (var z in new[] { front, side, front, behind, far }) c.Send(ClientHead.MeleeHitEnemy, new MeleeHitEnemy(z.Id, Bat).ToPayload());
        // Names a weapon that was not swung, so it counts as an unknown swing and takes that count
        // from 2 to 3.
        c.Send(ClientHead.MeleeHitEnemy, new MeleeHitEnemy(far.Id, Pistol).ToPayload());
        c.Sync();
        int struck = WalkerHealth - Stats(Bat).Damage - 3;
        Assert.Equal((struck, struck, WalkerHealth, WalkerHealth), (HP(front), HP(side), HP(behind), HP(far)));
        Assert.Equal(1, RefusalsWith("重复"));
        Assert.Equal(2, RefusalsWith("不在挥击范围内"));
        Assert.Equal(3, RefusalsWith("未知的挥击"));
    }

    // ---- players ----------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 16)]
    [InlineData(5, 11)]
    [InlineData(500, 1)]
    public void A_hit_on_a_player_outside_the_low_risk_band_costs_the_damage_less_its_armour_and_at_least_one(int armor, int lost)
    {
        var (c, id) = Armed("甲", Rifle);
        var (v, victim) = Armed("乙", Rifle, X0, Z0 + 10, armor: armor);
        v.Sync();
        Fire(c, id, 1);
        c.Sync();
        Wait(0.3);
        c.Send(ClientHead.ShotHitPlayer, new ShotHitPlayer(id, Rifle, X0, Z0 + 9.6f, victim).ToPayload());
        c.Sync();
        // The rifle's 16 less armour: 5 leaves 11, and 500 would leave less than nothing, so the
        // floor of 1 applies.
        Assert.Equal(100 - lost, Progress(victim).HP);
        var told = All<PlayerInfo>(v.Sync(), ServerHead.PlayerInfo, PlayerInfo.TryRead);
        Assert.Contains(told, i => i.Id == victim && i.HP == 100 - lost);
    }

    [Theory]
    [InlineData(21f, 19f)] // the victim in the band by the edge
    [InlineData(19f, 21f)] // the attacker in it
    public void Players_cannot_hurt_one_another_from_or_in_the_low_risk_band(float attackerX, float victimX)
    {
        var (c, id) = Armed("甲", Bat, attackerX, Z0);
        var (v, victim) = Armed("乙", Rifle, victimX, Z0);
        // Headings turn from north (+z) towards +x, so 90 faces a victim at the larger x and 270
        // one at the smaller.
        Fire(c, id, 0, heading: attackerX < victimX ? 90 : 270);
        c.Sync();
        c.Send(ClientHead.MeleeHitPlayer, new MeleeHitPlayer(id, Bat, victim).ToPayload());
        c.Sync();
        // The victim shoots back, so each row tries an attack out of the band and one into it,
        // whichever player stands inside.
        Fire(v, victim, 1, heading: attackerX < victimX ? 270 : 90, x: victimX, z: Z0);
        v.Sync();
        Wait(0.2);
        v.Send(ClientHead.ShotHitPlayer, new ShotHitPlayer(victim, Rifle, attackerX, Z0, id).ToPayload());
        v.Sync();
        Assert.Equal((100, 100), (Progress(victim).HP, Progress(id).HP));
        // One refusal for the swing and one for the shot.
        Assert.Equal(2, RefusalsWith("低风险区不能攻击玩家"));
    }

    // ---- kills ------------------------------------------------------------------------------

    private sealed class Rewards : IKillRewards
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Notes the kill count as it stands during the call, which lets a test see that the count
        /// was raised before the reward was given.
        /// </summary>
        public void ZombieKilled(OnlinePlayer killer, EnemyKind kind) => Calls.Add($"zombie {killer.Id} {kind.Id} {killer.Progress.KillAi}");

        public void PlayerKilled(OnlinePlayer killer, OnlinePlayer victim) => Calls.Add($"player {killer.Id} {victim.Id} {killer.Progress.KillPlayer}");
    }

    /// <summary>
    /// The boards are looked up by this id, not by the number a player has in the world.
    /// </summary>
    private string ObjectIdOf(int id) => Read(() => world.Server.World.InGame[id].Progress.ObjectId);

    [Fact]
    public void A_zombie_kill_is_counted_rewarded_told_to_the_killer_and_saved_for_the_PVE_board()
    {
        var rewards = new Rewards();
        world.OnLoop(() => world.Server.World.KillRewards = rewards);
        var (c, id) = Armed("甲", Rifle);
        var (_, bystander) = world.Enter("乙", 10, 10);
        var zombie = Spawn(X0, Z0 + 5);
        // Below the rifle's 16, so a single hit kills.
        world.OnLoop(() => zombie.HP = 10);
        Fire(c, id, 1);
        c.Sync();
        Wait(0.2);
        c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + 4.6f, id).ToPayload());
        var got = c.Sync();
        Assert.Equal(ZombieMode.Dead, Read(() => zombie.Mode));
        Assert.Contains(new EnemyStateChange(zombie.Id, 2), All<EnemyStateChange>(got, ServerHead.EnemyStateChange, EnemyStateChange.TryRead));
        Assert.Equal(1, All<PlayerStats>(got, ServerHead.PlayerStats, PlayerStats.TryRead)[^1].KillAi);
        Assert.Equal([$"zombie {id} 0 1"], rewards.Calls);
        // Ranks are read from the database, so the pending saves have to be written first. Ranks
        // start at 0: the killer leads, the bystander without kills comes next.
        world.Server.FlushSaves();
        Assert.Equal(0, world.Server.Database.Rank("PVE", ObjectIdOf(id)));
        Assert.Equal(1, world.Server.Database.Rank("PVE", ObjectIdOf(bystander)));
    }

    [Fact]
    public void A_zombie_killed_by_a_shot_earns_the_killer_its_kinds_experience_through_the_worlds_own_rewards()
    {
        var (c, id) = Armed("甲", Rifle);
        var zombie = Spawn(X0, Z0 + 5);
        world.OnLoop(() => zombie.HP = 1);
        Fire(c, id, 1);
        c.Sync();
        Wait(0.2);
        c.Send(ClientHead.ShotHitEnemy, new ShotHitEnemy(zombie.Id, Rifle, X0, Z0 + 4.6f, id).ToPayload());
        var stats = All<PlayerStats>(c.Sync(), ServerHead.PlayerStats, PlayerStats.TryRead)[^1];
        Assert.Equal(1, stats.KillAi);
        var worth = Read(() => zombie.Kind.Experience);
        // Guards the next assertion: the level stays 1 and Exp equals the kill's worth just as
        // long as that worth is below what level 2 costs.
        Assert.InRange(worth, 1, ProgressionRules.ExperienceToNextLevel(1) - 1);
        Assert.Equal((1, worth), ((int)stats.Level, (int)stats.Exp));
    }

    [Fact]
    public void A_player_killed_learns_its_killer_and_the_killers_counts_those_around_see_the_kill_and_it_can_come_back()
    {
        var rewards = new Rewards();
        world.OnLoop(() => world.Server.World.KillRewards = rewards);
        var (c, id) = Armed("杀手", Rifle);
        var (v, victim) = Armed("死者", Rifle, X0, Z0 + 10);
        var (watcher, _) = world.Enter("看客", X0 + 4, Z0);
        var (far, _) = world.Enter("远方", 120, 120);
        world.OnLoop(() =>
        {
            // Unequal, non-zero starting counts, so the notice's 3 and 7 can be neither swapped
            // nor defaults. The 3 already includes this kill.
            var k = world.Server.World.InGame[id].Progress;
            (k.KillPlayer, k.KillAi) = (2, 7);
            world.Server.World.InGame[victim].Progress.HP = 10;
        });
        foreach (var client in new[] { v, watcher, far }) client.Sync();
        Fire(c, id, 1);
        c.Sync();
        Wait(0.3);
        c.Send(ClientHead.ShotHitPlayer, new ShotHitPlayer(id, Rifle, X0, Z0 + 9.6f, victim).ToPayload());
        // Kept, because Sync hands over the messages once and both the kill notice and the stats
        // are checked from this batch.
        var killerGot = c.Sync();

        var dying = v.Sync();
        var notice = Assert.Single(All<DeathNotice>(dying, ServerHead.DeathNotice, DeathNotice.TryRead));
        Assert.Equal(("杀手", 3, 7), (notice.KillerName.TrimEnd('\0'), notice.KillPlayer, notice.KillAi));
        var kill = new KillNotice("杀手", "死者");
        Assert.Equal(kill, Trimmed(Assert.Single(All<KillNotice>(watcher.Sync(), ServerHead.KillNotice, KillNotice.TryRead))));
        Assert.Equal(kill, Trimmed(Assert.Single(All<KillNotice>(killerGot, ServerHead.KillNotice, KillNotice.TryRead))));
        Assert.Empty(All<KillNotice>(far.Sync(), ServerHead.KillNotice, KillNotice.TryRead));
        Assert.Equal(3, All<PlayerStats>(killerGot, ServerHead.PlayerStats, PlayerStats.TryRead)[^1].KillPlayer);
        Assert.Equal([$"player {id} {victim} 3"], rewards.Calls);
        Assert.Equal(0, Progress(victim).HP);

        // No second, nameless notice from the world's rounds; the dead take no more hits; the way back works.
        world.Server.RunTicks(3);
        Assert.DoesNotContain(v.Sync(), m => m.Head == ServerHead.DeathNotice);
        Wait(0.4);
        Fire(c, id, 1);
        c.Sync();
        Wait(0.3);
        c.Send(ClientHead.ShotHitPlayer, new ShotHitPlayer(id, Rifle, X0, Z0 + 9.6f, victim).ToPayload());
        c.Sync();
        // Still 3, so hitting a dead player does not count as another kill.
        Assert.Equal(3, Progress(id).KillPlayer);
        v.Send(ClientHead.RespawnRequest, new RespawnRequest(victim).ToPayload());
        Assert.Equal(ServerHead.RespawnDone, v.Sync()[^1].Head);
        Assert.Equal(100, Progress(victim).HP);

        world.Server.FlushSaves();
        Assert.Equal(0, world.Server.Database.Rank("PVP", ObjectIdOf(id)));
        Assert.Equal(1, world.Server.Database.Rank("PVP", ObjectIdOf(victim)));
    }

    /// <summary>
    /// Names arrive padded with NUL characters, which would make the records unequal to ones built
    /// from plain strings.
    /// </summary>
    private static KillNotice Trimmed(KillNotice k) => new(k.Killer.TrimEnd('\0'), k.Victim.TrimEnd('\0'));

    // ---- explosions and buildings -----------------------------------------------------------

    private sealed class Buildings(params (int X, int Z)[] cells) : IBuildingHealth
    {
        public List<(int X, int Z, int Amount, int? By)> Hits { get; } = [];

        public bool IsBuilding(int cellX, int cellZ) => cells.Contains((cellX, cellZ));

        public bool Damage(int cellX, int cellZ, int amount, OnlinePlayer? by)
        {
            // Recorded before the look-up, so a call for a cell without a building would show up
            // in Hits as well.
            Hits.Add((cellX, cellZ, amount, by?.Id));
            return IsBuilding(cellX, cellZ);
        }
    }

    [Fact]
    public void An_explosion_hurts_every_zombie_player_and_building_within_its_blast_once_and_nothing_beyond()
    {
        // The blast is at (64, 70): the first two cells are within about 2 m of it, the third 6 m
        // away.
        var buildings = new Buildings((64, 71), (66, 70), (70, 70));
        world.OnLoop(() => world.Server.World.Buildings = buildings);
        var (c, id) = Armed("甲", Launcher, harm: 10);
        var (_, victim) = Armed("乙", Rifle, X0 - 2, Z0 + 20, armor: 20);
        // At 1 m, 2.7 m and 0 m from the blast, with the outside one at 5 m, so the test holds for
        // a radius anywhere between 2.7 and 5 m.
        var inside = new[] { Spawn(X0, Z0 + 21), Spawn(X0 + 2.5f, Z0 + 19), Spawn(X0, Z0 + 20, type: 2) };
        var outside = Spawn(X0 + 5, Z0 + 20);
        Fire(c, id, 1);
        c.Sync();
        Wait(20 / Stats(Launcher).Speed + 0.2);
        // Sent twice for one shot; the second must be refused as a repeat and hurt nothing.
        for (int i = 0; i < 2; i++) c.Send(ClientHead.ExplosionReport, new ExplosionReport(id, Launcher, X0, Z0 + 20).ToPayload());
        c.Sync();

        int blast = Stats(Launcher).Damage + 10;
        // Health stops at 0 when the blast is worth more than a walker has. Kind 2 is compared
        // without that floor, so the test counts on it outlasting the blast.
        Assert.Equal(Math.Max(0, WalkerHealth - blast), HP(inside[0]));
        Assert.Equal(Math.Max(0, WalkerHealth - blast), HP(inside[1]));
        Assert.Equal(EnemyCatalogue.Default.Kinds[2].Health - blast, HP(inside[2]));
        Assert.Equal(WalkerHealth, HP(outside));
        Assert.Equal(100 - (blast - 20), Progress(victim).HP);
        Assert.Equal(100, Progress(id).HP);
        // Sorted because the order in which the cells are struck does not matter here. The cell at
        // (70, 70) is missing, so Damage was not even called for it.
        Assert.Equal([(64, 71, blast, id), (66, 70, blast, id)], buildings.Hits.OrderBy(h => h.X).ToList());
        Assert.Equal(1, RefusalsWith("重复"));
    }

    [Fact]
    public void A_bullet_on_a_building_damages_it_through_the_buildings_health_and_without_buildings_is_refused()
    {
        var (c, id) = Armed("甲", Pistol);
        world.OnLoop(() => world.Server.World.Buildings = null);
        Fire(c, id, 1);
        c.Sync();
        Wait(0.3);
        c.Send(ClientHead.ShotHitBuilding, new ShotHitBuilding(Pistol, 64, 58, id).ToPayload());
        c.Sync();
        Assert.Equal(1, RefusalsWith("没有建筑"));

        var buildings = new Buildings((64, 58));
        world.OnLoop(() => world.Server.World.Buildings = buildings);
        // No new shot is fired from here on. The report refused for want of buildings and this one
        // on an empty cell leave the shot unspent, the next one uses it, and the last is the
        // repeat.
        c.Send(ClientHead.ShotHitBuilding, new ShotHitBuilding(Pistol, 70, 58, id).ToPayload());
        c.Send(ClientHead.ShotHitBuilding, new ShotHitBuilding(Pistol, 64, 58, id).ToPayload());
        c.Send(ClientHead.ShotHitBuilding, new ShotHitBuilding(Pistol, 64, 58, id).ToPayload());
        c.Sync();
        // A single entry: the report on (70, 58) was turned away without a call to Damage.
        Assert.Equal([(64, 58, Stats(Pistol).Damage, (int?)id)], buildings.Hits);
        Assert.Equal(1, RefusalsWith("目标不存在"));
        Assert.Equal(1, RefusalsWith("重复"));
    }
}
