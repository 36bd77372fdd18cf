/*
 * Runs the progression rules through a ManualWorld, whose clients talk to the server over its wire
 * format. A test enters a player, sets the starting values straight on the server's loop with
 * Change, then either earns experience or sends a request. Sync is the fence between steps: called
 * before the action it drains earlier messages, and called after it returns what the server sent
 * because of the action. The tests then compare those messages with the state that Read fetches
 * from the loop, so the wire and the world must agree. The last test instead runs two worlds in
 * turn over one database.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Systems;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>Experience from kills, levels and their points, attribute upgrades at the shown prices, and armour against bites.</summary>
public sealed class ProgressionTests : IAsyncDisposable
{
    /// <summary>
    /// The armour cases are worked out from this kind's bite of 8, which that test checks first.
    /// </summary>
    private static readonly EnemyKind Walker = EnemyCatalogue.Default.Kinds[0];
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no case sees another's players.
    /// </summary>
    private readonly ManualWorld world = new();

    public ValueTask DisposeAsync() => world.DisposeAsync();

    /// <summary>
    /// Player state belongs to the server's loop, so it is changed there and not from the test's
    /// thread. The fields are set directly, without the checks an upgrade request goes through.
    /// </summary>
    private void Change(int id, Action<PlayerProgress> change) => world.OnLoop(() => change(world.Server.World.InGame[id].Progress));

    /// <summary>
    /// Reads on the loop for the same reason. The function should return plain values or a
    /// snapshot, since the live object may change once the loop goes on.
    /// </summary>
    private T Read<T>(int id, Func<PlayerProgress, T> read) => world.OnLoop(() => read(world.Server.World.InGame[id].Progress));

    /// <summary>
    /// A payload that cannot be read becomes a default record instead of being dropped, so it still
    /// counts in Assert.Single and then fails the comparison of values.
    /// </summary>
    private static List<PlayerStats> Stats(List<(int Head, byte[] Payload)> got) =>
        [.. got.Where(m => m.Head == ServerHead.PlayerStats).Select(m => PlayerStats.TryRead(m.Payload, out var s) ? s : default)];

    private static List<ServerError> Errors(List<(int Head, byte[] Payload)> got) =>
        [.. got.Where(m => m.Head == ServerHead.ServerError).Select(m => ServerError.TryRead(m.Payload, out var e) ? e : default)];

    /// <summary>Experience given the way the combat rules give it: through the world's kill rewards.</summary>
    private void Earn(int id, int experience) => world.OnLoop(() =>
    {
        // The cast also checks that the world's kill rewards really are the progression system
        // under test.
        var rewards = (ProgressionSystem)world.Server.World.KillRewards!;
        rewards.Earn(world.Server.World.InGame[id], experience);
    });

    // ---- experience and levels --------------------------------------------------------------

    [Theory]
    [InlineData(1, 0, 6, 1, 6, 0)]      // one short of the 7 level 1 asks
    [InlineData(1, 0, 7, 2, 0, 5)]      // exactly full
    [InlineData(1, 5, 4, 2, 2, 5)]      // the rest is carried
    [InlineData(1, 0, 30, 4, 0, 15)]    // 7 + 10 + 13: three levels at once
    [InlineData(1, 0, 35, 4, 5, 15)]    // three levels and 5 toward the fourth (16)
    [InlineData(0, 0, 4, 1, 0, 5)]      // level 0 asks 4
    [InlineData(5, 18, 1, 6, 0, 5)]     // level 5 asks 19
    public void Experience_fills_levels_of_three_times_the_level_plus_four_and_each_level_brings_points(
        int level, int exp, int earned, int newLevel, int newExp, int points)
    {
        // The expected points are a total and not a gain, so the cases count on a new player
        // starting with none. Traced for level 1 with 5 experience and 4 earned: 9 is at least the
        // 7 asked, so the level becomes 2, 2 are left over and 5 points come.
        var (c, id) = world.Enter("升级", 20, 20);
        Change(id, p => (p.Level, p.Exp) = (level, exp));
        // Drains what entering sent, so that the messages counted below come from the earning
        // alone.
        c.Sync();
        Earn(id, earned);
        var got = c.Sync();
        // One record is sent for one earning, even when it climbs three levels.
        var stats = Assert.Single(Stats(got));
        Assert.Equal((newLevel, newExp, points), ((int)stats.Level, (int)stats.Exp, (int)stats.AttributePoints));
        Assert.Equal((newLevel, newExp, points), Read(id, p => (p.Level, p.Exp, p.AttributePoints)));
        // However many levels were climbed, the level-up window is opened once.
        Assert.Equal(newLevel > level ? 1 : 0, got.Count(m => m.Head == ServerHead.LevelUp));
    }

    [Fact]
    public void Zombies_are_worth_what_their_type_says_and_players_more_the_higher_their_level()
    {
        var (c, id) = world.Enter("猎手", 20, 20);
        var (_, victimId) = world.Enter("猎物", 22, 20);
        // The victim's level is added to the reward, which is the 4 in the sum below.
        Change(victimId, p => p.Level = 4);
        var kinds = EnemyCatalogue.Default.Kinds;
        Assert.All(kinds, k => Assert.True(k.Experience > 0, $"{k.Name} is worth nothing"));
        world.OnLoop(() =>
        {
            var rewards = world.Server.World.KillRewards!;
            var me = world.Server.World.InGame[id];
            // Level 50 asks 3 × 50 + 4 = 154. All the rewards together must stay below that, or
            // Exp would no longer be their plain sum.
            me.Progress.Level = 50; // a level so high that the kills below fill none
            foreach (var kind in kinds) rewards.ZombieKilled(me, kind);
            rewards.PlayerKilled(me, world.Server.World.InGame[victimId]);
            rewards.PlayerKilled(me, me); // dying by one's own hand earns nothing
        });
        Assert.Equal(kinds.Sum(k => k.Experience) + ProgressionSystem.PlayerKillExperience + 4, Read(id, p => p.Exp));
        // One record for each zombie kind and one for the other player; the player's own death
        // sends none. Nothing was drained before, so a record sent after Enter returned would
        // break the count too.
        Assert.Equal(kinds.Count + 1, Stats(c.Sync()).Count);
    }

    [Fact]
    public void At_the_last_level_experience_stops_one_short_and_brings_no_points()
    {
        var (_, id) = world.Enter("满级", 20, 20);
        // One level below the last, so the earning crosses into the last level once and must bring
        // points for that step only.
        Change(id, p => (p.Level, p.Exp, p.AttributePoints) = (ProgressionSystem.MaxLevel - 1, 0, 0));
        // More than both levels can hold: the last check keeps the need within 32,768, so the two
        // together ask for less than 100,000.
        Earn(id, 100_000);
        int need = ProgressionRules.ExperienceToNextLevel(ProgressionSystem.MaxLevel);
        Assert.Equal((ProgressionSystem.MaxLevel, need - 1, ProgressionSystem.PointsPerLevel), Read(id, p => (p.Level, p.Exp, p.AttributePoints)));
        Assert.True(need - 1 <= short.MaxValue, "the experience must fit the wire's 16 bits");
    }

    // ---- attribute upgrades -------------------------------------------------------------------

    /// <summary>The value an attribute type names.</summary>
    private static int ValueOf(PlayerProgress p, short type) => type switch
    {
        ProgressionRules.MaxHP => p.MaxHP,
        ProgressionRules.ShootHarm => p.BaseShootHarm,
        ProgressionRules.ExplodeHarm => p.BaseExplodeHarm,
        ProgressionRules.FightHarm => p.BaseFightHarm,
        _ => p.Armor,
    };

    /// <summary>
    /// The writing counterpart of ValueOf. Any type without a case of its own lands on armour, so a
    /// caller with a type outside the five must not call it.
    /// </summary>
    private static void Set(PlayerProgress p, short type, int value)
    {
        switch (type)
        {
            case ProgressionRules.MaxHP: p.MaxHP = value; break;
            case ProgressionRules.ShootHarm: p.BaseShootHarm = value; break;
            case ProgressionRules.ExplodeHarm: p.BaseExplodeHarm = value; break;
            case ProgressionRules.FightHarm: p.BaseFightHarm = value; break;
            default: p.Armor = value; break;
        }
    }

    [Theory]
    [InlineData(ProgressionRules.MaxHP, 100, 41, 110)]  // (100 − 20) × 0.5 + 1
    [InlineData(ProgressionRules.MaxHP, 21, 1, 31)]     // 1.5 cut to 1
    [InlineData(ProgressionRules.ShootHarm, 0, 1, 1)]
    [InlineData(ProgressionRules.ExplodeHarm, 4, 5, 5)]
    [InlineData(ProgressionRules.FightHarm, 5, 3, 6)]   // 3.5 cut to 3
    [InlineData(ProgressionRules.FightHarm, 0, 1, 1)]
    [InlineData(ProgressionRules.Armor, 2, 3, 3)]
    public void An_upgrade_costs_exactly_the_shown_price_and_takes_one_step(short type, int value, int price, int stepped)
    {
        var (c, id) = world.Enter("加点", 20, 20);
        // Ties the price in the case to the shared rule before the server is asked to charge it.
        Assert.Equal(price, ProgressionRules.Price(type, value));
        Change(id, p =>
        {
            Set(p, type, value);
            // Two points more than the price, so the 2 left over prove that exactly the price was
            // taken.
            p.AttributePoints = price + 2;
        });
        // Drains earlier messages, so the single record below is the answer to the upgrade.
        c.Sync();
        c.Send(ClientHead.AttributeUpgrade, new AttributeUpgrade(id, type).ToPayload());
        var stats = Assert.Single(Stats(c.Sync()));
        Assert.Equal(2, stats.AttributePoints);
        Assert.Equal((stepped, 2), Read(id, p => (ValueOf(p, type), p.AttributePoints)));
        // Picks the same attribute as ValueOf, but from the record the client received, so a value
        // put in the wrong field of the message is caught.
        int shown = type switch
        {
            ProgressionRules.MaxHP => stats.MaxHP,
            ProgressionRules.ShootHarm => stats.BaseShootHarm,
            ProgressionRules.ExplodeHarm => stats.BaseExplodeHarm,
            ProgressionRules.FightHarm => stats.BaseFightHarm,
            _ => stats.Armor,
        };
        Assert.Equal(stepped, shown);
    }

    /// <summary>
    /// Each case leaves one reason for refusal. The first rows are short of points: health at 100
    /// costs 41 and 40 are held. The cap rows hold 10,000 points, so only the cap can refuse.
    /// Health at 5 below its cap is refused as well, since a step of 10 would pass it and no
    /// partial step is given.
    /// </summary>
    [Theory]
    [InlineData(ProgressionRules.MaxHP, 100, 40, ProgressionSystem.TooFewPoints)]
    [InlineData(ProgressionRules.Armor, 3, 3, ProgressionSystem.TooFewPoints)]
    [InlineData(ProgressionRules.ShootHarm, 0, 0, ProgressionSystem.TooFewPoints)]
    [InlineData(ProgressionRules.ShootHarm, ProgressionSystem.HarmCap, 10_000, ProgressionSystem.AtCap)]
    [InlineData(ProgressionRules.Armor, ProgressionSystem.ArmorCap, 10_000, ProgressionSystem.AtCap)]
    [InlineData(ProgressionRules.MaxHP, ProgressionSystem.MaxHPCap - 5, 10_000, ProgressionSystem.AtCap)]
    [InlineData(0, 0, 10_000, ProgressionSystem.NoSuchAttribute)]
    [InlineData(6, 0, 10_000, ProgressionSystem.NoSuchAttribute)]
    [InlineData(-1, 0, 10_000, ProgressionSystem.NoSuchAttribute)]
    public void An_upgrade_without_the_points_or_past_the_cap_or_of_no_attribute_is_refused_and_changes_nothing(
        short type, int value, int points, string reason)
    {
        var (c, id) = world.Enter("穷", 20, 20);
        Change(id, p =>
        {
            // Types 0, 6 and -1 name no attribute; Set would write them to armour.
            if (type is >= 1 and <= 5) Set(p, type, value);
            p.AttributePoints = points;
        });
        // Taken before the request, to be compared field by field with the state after it.
        var before = Read(id, p => p.Snapshot());
        c.Sync();
        c.Send(ClientHead.AttributeUpgrade, new AttributeUpgrade(id, type).ToPayload());
        var got = c.Sync();
        // Exactly one error, carrying the head of the refused request and the reason.
        Assert.Equal([new ServerError(ClientHead.AttributeUpgrade, reason)], Errors(got));
        Assert.Empty(Stats(got));
        var after = Read(id, p => p.Snapshot());
        // HP is compared too, because a health step that goes through raises it along with the
        // maximum.
        Assert.Equal((before.MaxHP, before.HP, before.BaseShootHarm, before.BaseExplodeHarm, before.BaseFightHarm, before.Armor, before.AttributePoints),
            (after.MaxHP, after.HP, after.BaseShootHarm, after.BaseExplodeHarm, after.BaseFightHarm, after.Armor, after.AttributePoints));
    }

    [Fact]
    public void A_maximum_health_step_raises_health_too_and_is_told_to_the_players_around_but_raises_no_one_from_the_dead()
    {
        var (c, id) = world.Enter("壮", 20, 20);
        var (near, _) = world.Enter("邻", 22, 20);
        // Enough points for both upgrades, 41 at 100 and 46 at 110, so the second one cannot fail
        // for want of points.
        Change(id, p => (p.HP, p.AttributePoints) = (70, 1000));
        c.Sync();
        near.Sync();
        c.Send(ClientHead.AttributeUpgrade, new AttributeUpgrade(id, ProgressionRules.MaxHP).ToPayload());
        // Waits until the server has taken the upgrade. The neighbour's own heartbeat, sent on
        // another connection, could otherwise be handled before it.
        c.Sync();
        // Single also demands that the neighbour is told once and not several times.
        Assert.True(PlayerInfo.TryRead(near.Sync().Single(m => m.Head == ServerHead.PlayerInfo).Payload, out var seen));
        Assert.Equal((id, 80, 110), (seen.Id, seen.HP, seen.MaxHP));

        // Health 0 makes the player dead; an upgrade that got through would show as a maximum of
        // 120.
        Change(id, p => p.HP = 0);
        c.Send(ClientHead.AttributeUpgrade, new AttributeUpgrade(id, ProgressionRules.MaxHP).ToPayload());
        c.Sync();
        // The dead act only to respawn or leave: the upgrade is dropped before the progression rules.
        Assert.Equal((0, 110), Read(id, p => (p.HP, p.MaxHP)));
    }

    [Fact]
    public void An_upgrade_for_another_player_is_ignored()
    {
        var (c, id) = world.Enter("冒名", 20, 20);
        var (_, other) = world.Enter("本人", 22, 20);
        // The target has points to spend, so only the mismatch between sender and id can stop the
        // upgrade.
        Change(other, p => p.AttributePoints = 10);
        c.Send(ClientHead.AttributeUpgrade, new AttributeUpgrade(other, ProgressionRules.Armor).ToPayload());
        // Silence is part of the rule: the sender gets neither a record nor an error.
        Assert.DoesNotContain(c.Sync(), m => m.Head is ServerHead.PlayerStats or ServerHead.ServerError);
        Assert.Equal((0, 10), Read(other, p => (p.Armor, p.AttributePoints)));
        // The request must not fall back on the sender either.
        Assert.Equal(0, Read(id, p => p.Armor));
    }

    // ---- armour against bites -----------------------------------------------------------------

    [Theory]
    [InlineData(0, 8)]
    [InlineData(3, 5)]
    [InlineData(7, 1)]
    [InlineData(50, 1)] // a bite always costs a point
    public void Armour_takes_its_points_off_every_bite_down_to_one(int armor, int lost)
    {
        // Guards the cases: 8 − 3 = 5, 8 − 7 = 1, and 8 − 50 is held at 1. With another bite the
        // expected losses would be wrong.
        Assert.Equal(8, Walker.Damage);
        var (c, id) = world.Enter("甲胄", 30f, 30f);
        // Lays one kind of tile over a square of 21 by 21 around the player, so the outcome does
        // not depend on what the map had there.
        world.OnLoop(() =>
        {
            for (int z = 20; z <= 40; z++)
                for (int x = 20; x <= 40; x++)
                    world.Server.Map[x, z] = TileCatalogue.Default.IndexOf("草地");
        });
        Change(id, p => p.Armor = armor);
        // Placed at nine tenths of its reach, so the zombie can bite without having to walk first.
        world.OnLoop(() => world.Server.Zombies.Spawn(Walker.Id, 30f, 30f + Walker.Reach * 0.9f));
        int hp = 100;
        // Stops at the first loss of health, so a second bite is not added to it. Without any bite
        // in 40 ticks, hp stays 100 and the check below fails.
        for (int tick = 0; tick < 40 && hp == 100; tick++)
        {
            world.Server.RunTicks(1);
            hp = Read(id, p => p.HP);
        }
        Assert.Equal(100 - lost, hp);
        // The shared rule must give the same loss as the bite in the running world.
        Assert.Equal(lost, ArmorRule.Reduce(Walker.Damage, armor));
        c.Sync();
    }

    // ---- saved ---------------------------------------------------------------------------------

    [Fact]
    public async Task Levels_points_attributes_hunger_what_was_eaten_and_the_name_survive_a_restart()
    {
        string dir = Directory.CreateTempSubdirectory("holdout-progression-").FullName;
        // Both worlds use this one database file. Losing a point of hunger each second keeps the
        // run to the first meal short.
        var settings = new ServerSettings { DatabasePath = Path.Combine(dir, "progression.db"), HungerLossSeconds = 1 };
        int can = ItemCatalogue.Default.IdOf("罐头");
        try
        {
            // The inner block disposes the first world before the second opens the same database,
            // as a restart would.
            await using (var first = new ManualWorld(settings))
            {
                var (c, id) = first.Enter("存档者", 20, 20);
                first.OnLoop(() =>
                {
                    var me = first.Server.World.InGame[id];
                    me.Progress.Stock[can] = 2;
                    ((ProgressionSystem)first.Server.World.KillRewards!).Earn(me, 30); // to level 4 with 15 points
                });
                // Armour and fight harm both stand at 0 and cost 1 point each, which leaves 13 of
                // the 15.
                c.Send(ClientHead.AttributeUpgrade, new AttributeUpgrade(id, ProgressionRules.Armor).ToPayload());
                c.Send(ClientHead.AttributeUpgrade, new AttributeUpgrade(id, ProgressionRules.FightHarm).ToPayload());
                c.Send(ClientHead.RenameRequest, new RenameRequest(id, "新存档者").ToPayload());
                // Waits for a player record, which is how a rename is answered, before time is
                // moved on.
                c.ReceiveHead(ServerHead.PlayerInfo);
                // At 20 ticks a second this is 51 seconds. Hunger falls to 49, and the can brings
                // it to 89.
                first.Server.RunTicks(20 * 51); // hungry below 50 at the 51st second: one can eaten
                Assert.Equal(89, first.OnLoop(() => first.Server.World.InGame[id].Progress.Hunger));
            }
            await using var second = new ManualWorld(settings);
            // The old name still signs in, because the rename changed the player's name and not
            // the account's.
            var user = second.Server.Database.SignIn("存档者", "secret-password", TimeSpan.FromDays(1)).User!;
            // The nickname and the position serve only a player that has no record yet; here the
            // saved one is loaded.
            var p = second.Server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, 0, 0);
            Assert.Equal((4, 0, 13, 1, 1), (p.Level, p.Exp, p.AttributePoints, p.Armor, p.BaseFightHarm));
            // One can of the two is left, so the meal was saved together with the hunger it
            // restored.
            Assert.Equal(("新存档者", 89, 1), (p.Nick, p.Hunger, p.Stock[can]));
        }
        finally
        {
            // The second world is declared inside the try block, so it is disposed before this
            // runs and no longer uses the file.
            Directory.Delete(dir, recursive: true);
        }
    }
}
