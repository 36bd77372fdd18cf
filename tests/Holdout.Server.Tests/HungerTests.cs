/*
 * Puts a player into a hand-stepped world, sets its hunger, health and stock directly, runs a
 * known number of ticks and compares what the server holds with what clients were sent. Settings
 * of one hunger point a second and one health point per half second make 20 and 10 ticks the units
 * of the arithmetic. Changes and reads of progress go through the world loop; messages are
 * collected with Sync, which must be called once before the ticks so that messages from entering
 * are not counted.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;

namespace Holdout.Server.Tests;

/// <summary>Hunger over time, food and medicine taken from the stock by themselves, and starving to death, on a world of 20 ticks a second.</summary>
public sealed class HungerTests : IAsyncDisposable
{
    private static readonly ItemCatalogue Items = ItemCatalogue.Default;
    /// <summary>
    /// Static initialisers run in textual order, so Items has to stay declared above these lookups.
    /// </summary>
    private static readonly int Can = Items.IdOf("罐头"), Water = Items.IdOf("瓶装水"), Bandage = Items.IdOf("绷带"), Kit = Items.IdOf("医疗包");

    // A point of hunger a second, a point of health every half second while starving.
    private readonly ManualWorld world = new(new ServerSettings { HungerLossSeconds = 1, StarveSeconds = 0.5 });

    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so no world carries hunger or
    /// stock over to another.
    /// </summary>
    public ValueTask DisposeAsync() => world.DisposeAsync();

    /// <summary>
    /// Runs on the loop, which owns the progress, so a change cannot land in the middle of a tick.
    /// The id must be of a player in the game.
    /// </summary>
    private void Change(int id, Action<PlayerProgress> change) => world.OnLoop(() => change(world.Server.World.InGame[id].Progress));

    private T Read<T>(int id, Func<PlayerProgress, T> read) => world.OnLoop(() => read(world.Server.World.InGame[id].Progress));

    /// <summary>
    /// A payload that cannot be read becomes a default entry instead of being dropped, so it still
    /// upsets the compared sequence.
    /// </summary>
    private static List<PlayerStats> Stats(List<(int Head, byte[] Payload)> got) =>
        [.. got.Where(m => m.Head == ServerHead.PlayerStats).Select(m => PlayerStats.TryRead(m.Payload, out var s) ? s : default)];

    [Fact]
    public void Hunger_falls_a_point_each_period_and_the_player_hears_every_point()
    {
        var (c, id) = world.Enter("饿", 20, 20);
        c.Sync();
        // 100 ticks are five seconds, hence five points and five messages, from 99 down to 95.
        world.Server.RunTicks(20 * 5);
        Assert.Equal([99, 98, 97, 96, 95], Stats(c.Sync()).Select(s => (int)s.Hunger));
        Assert.Equal(95, Read(id, p => p.Hunger));
    }

    [Fact]
    public void The_dead_grow_no_hungrier_and_a_player_who_comes_back_comes_back_fed()
    {
        var (c, id) = world.Enter("亡", 20, 20);
        Change(id, p => (p.HP, p.Hunger) = (0, 10));
        // Three seconds would cost a living player three points; at zero health the 10 must stay.
        world.Server.RunTicks(20 * 3);
        Assert.Equal((0, 10), Read(id, p => (p.HP, p.Hunger)));
        c.Send(ClientHead.RespawnRequest, new RespawnRequest(id).ToPayload());
        c.ReceiveHead(ServerHead.RespawnDone);
        Assert.Equal((100, 100), Read(id, p => (p.HP, p.Hunger)));
    }

    /// <summary>
    /// Cases at and around the mark of 50. In the last one 0 + 40 = 40 is still below the mark, yet
    /// two cans remain because a single tick runs.
    /// </summary>
    [Theory]
    [InlineData(49, 1, 1, 89, 0, 1)]   // the can (40) fits in the room of 51
    [InlineData(49, 0, 2, 64, 0, 1)]   // only water (15)
    [InlineData(50, 1, 1, 50, 1, 1)]   // at the mark nobody eats
    [InlineData(10, 0, 0, 10, 0, 0)]   // nothing held
    [InlineData(0, 3, 0, 40, 2, 0)]    // one portion a tick
    public void Food_is_eaten_by_itself_below_the_mark_the_largest_that_fits_first(int hunger, int cans, int water, int after, int cansLeft, int waterLeft)
    {
        var (c, id) = world.Enter("吃", 20, 20);
        Change(id, p =>
        {
            p.Hunger = hunger;
            if (cans > 0) p.Stock[Can] = cans;
            if (water > 0) p.Stock[Water] = water;
        });
        c.Sync();
        // One tick is a twentieth of a second, too short to lose a point, so the whole difference
        // comes from food.
        world.Server.RunTicks(1);
        Assert.Equal((after, cansLeft, waterLeft), Read(id, p => (p.Hunger, p.Stock.GetValueOrDefault(Can), p.Stock.GetValueOrDefault(Water))));
        Assert.Equal(after != hunger ? new[] { after } : [], Stats(c.Sync()).Select(s => (int)s.Hunger));
        // A kind used up leaves the stock, so no row of zero is kept.
        Assert.DoesNotContain(Read(id, p => p.Stock.Values.ToList()), n => n <= 0);
    }

    [Fact]
    public async Task When_no_food_fits_whole_the_smallest_is_eaten_and_hunger_stops_at_its_maximum()
    {
        // A mark above the maximum: still nobody eats more once full.
        await using var picky = new ManualWorld(new ServerSettings { EatBelowHunger = 1000 });
        var (_, id) = picky.Enter("挑食", 20, 20);
        picky.OnLoop(() =>
        {
            var p = picky.Server.World.InGame[id].Progress;
            // Room is 100 - 95 = 5, so neither the can (40) nor the water (15) fits. The water
            // goes, 110 is cut to 100, and the second tick must leave the can alone although 100
            // is below the mark of 1000.
            p.Hunger = 95;
            p.Stock[Can] = 1;
            p.Stock[Water] = 1;
        });
        picky.Server.RunTicks(2);
        Assert.Equal((100, 1, 0), picky.OnLoop(() =>
        {
            var p = picky.Server.World.InGame[id].Progress;
            return (p.Hunger, p.Stock.GetValueOrDefault(Can), p.Stock.GetValueOrDefault(Water));
        }));
    }

    [Theory]
    [InlineData(29, 1, 1, 89, 1, 0)]   // the kit (60) fits in the room of 71
    [InlineData(29, 1, 0, 49, 0, 0)]   // only a bandage (20)
    [InlineData(30, 1, 1, 30, 1, 1)]   // 30 % is not below the mark
    [InlineData(90, 0, 1, 90, 0, 1)]   // healthy
    public void Medicine_is_taken_by_itself_below_the_mark_and_the_players_around_see_the_new_health(int hp, int bandages, int kits, int after, int bandagesLeft, int kitsLeft)
    {
        var (c, id) = world.Enter("伤", 20, 20);
        var (near, _) = world.Enter("旁", 22, 20);
        Change(id, p =>
        {
            p.HP = hp;
            if (bandages > 0) p.Stock[Bandage] = bandages;
            if (kits > 0) p.Stock[Kit] = kits;
        });
        c.Sync();
        near.Sync();
        world.Server.RunTicks(1);
        Assert.Equal((after, bandagesLeft, kitsLeft), Read(id, p => (p.HP, p.Stock.GetValueOrDefault(Bandage), p.Stock.GetValueOrDefault(Kit))));
        // The neighbour's messages are read, not the patient's own, to prove that the new health
        // is relayed. Unchanged health must send nothing.
        var seen = near.Sync().Where(m => m.Head == ServerHead.PlayerInfo).Select(m => PlayerInfo.TryRead(m.Payload, out var i) ? (i.Id, i.HP) : default);
        Assert.Equal(after != hp ? new[] { (id, after) } : [], seen);
    }

    [Fact]
    public void With_no_hunger_left_health_drains_to_death_which_is_told_once_and_then_nothing_more_is_lost()
    {
        var (c, id) = world.Enter("饥荒", 20, 20);
        Change(id, p => (p.Hunger, p.HP) = (0, 3));
        c.Sync();
        // Ten ticks are one starving period: 3 becomes 2. The next 20 take the last two points.
        world.Server.RunTicks(10);
        Assert.Equal(2, Read(id, p => p.HP));
        world.Server.RunTicks(20);
        // Not read since before the first ticks, so this holds the whole descent 2, 1, 0.
        var got = c.Sync();
        Assert.Equal([2, 1, 0], got.Where(m => m.Head == ServerHead.PlayerInfo).Select(m => PlayerInfo.TryRead(m.Payload, out var i) ? i.HP : -1));
        Assert.Single(got, m => m.Head == ServerHead.DeathNotice);
        world.Server.RunTicks(20 * 3);
        Assert.Equal((0, 0), Read(id, p => (p.HP, p.Hunger)));
        Assert.DoesNotContain(c.Sync(), m => m.Head == ServerHead.DeathNotice);
    }

    [Fact]
    public void Food_found_while_starving_ends_the_starving()
    {
        var (_, id) = world.Enter("得救", 20, 20);
        Change(id, p => (p.Hunger, p.HP) = (0, 50));
        // Two half-second periods pass, 50 - 2 = 48; the can must then hold health at that value.
        world.Server.RunTicks(20);
        Assert.Equal(48, Read(id, p => p.HP));
        Change(id, p => p.Stock[Can] = 1);
        world.Server.RunTicks(20);
        Assert.Equal(48, Read(id, p => p.HP));
        Assert.Equal(39, Read(id, p => p.Hunger)); // 40 from the can, less the point of the next second
    }

    [Theory]
    [InlineData("HungerLossSeconds", -1)]
    [InlineData("HungerLossSeconds", double.NaN)]
    [InlineData("StarveSeconds", 0)]
    [InlineData("StarveSeconds", double.PositiveInfinity)]
    [InlineData("EatBelowHunger", -1)]
    [InlineData("HealBelowPercent", 101)]
    public void A_hunger_setting_out_of_its_range_is_named(string setting, double value)
    {
        var s = setting switch
        {
            "HungerLossSeconds" => new ServerSettings { HungerLossSeconds = value },
            "StarveSeconds" => new ServerSettings { StarveSeconds = value },
            "EatBelowHunger" => new ServerSettings { EatBelowHunger = (int)value },
            _ => new ServerSettings { HealBelowPercent = (int)value },
        };
        // Zero is accepted for HungerLossSeconds, though not for StarveSeconds, so the two lower
        // bounds differ.
        Assert.Null(new ServerSettings { HungerLossSeconds = 0 }.Problem());
        Assert.Contains(setting, s.Problem(), StringComparison.Ordinal);
    }
}
