/*
 * Checks the purification boxes at two levels. The placement test builds map, loot field and boxes
 * directly from a seed, while the others run a ManualWorld and talk to it through a raw client.
 * State inside the running server is read and changed through world.OnLoop, and RunSeconds moves
 * the game on, so healing is measured in exact game time. Sync separates the messages a step
 * caused from those that came earlier.
 */
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Economy;
using Holdout.Server.World;
using static Holdout.Server.Tests.SocialTestKit;

namespace Holdout.Server.Tests;

/// <summary>Purification boxes: where the seed puts them, the list a query gets, and the healing of those standing in one.</summary>
public sealed class PurificationTests : IAsyncDisposable
{
    private const int Seed = 20261223;
    private readonly ManualWorld world = new();

    public async ValueTask DisposeAsync() => await world.DisposeAsync();

    private static PurificationBoxes Place(int seed, int count = 16)
    {
        var map = new WorldMap(16, 64, seed);
        return new PurificationBoxes(map, new LootBoxField(map, EconomyRules.Default.Loot, seed), seed, count);
    }

    private IReadOnlyList<(int X, int Z)> Boxes => world.OnLoop(() => world.Server.Loop.Purification.Boxes.Places);

    [Fact]
    public void The_seed_fixes_the_places_on_walkable_ground_spread_apart_and_clear_of_loot_boxes()
    {
        var map = new WorldMap(16, 64, Seed);
        var loot = new LootBoxField(map, EconomyRules.Default.Loot, Seed);
        var boxes = new PurificationBoxes(map, loot, Seed, 16);
        Assert.Equal(16, boxes.Places.Count);
        Assert.Equal(boxes.Places, Place(Seed).Places);
        Assert.NotEqual(boxes.Places, Place(Seed + 1).Places);
        // For 16 boxes the root is 4, so the least distance is map.Size / 8: half a cell if the
        // map were cut into 4 by 4.
        float spacing = map.Size / (2f * MathF.Sqrt(16));
        foreach (var (x, z) in boxes.Places)
        {
            Assert.True(TileCatalogue.Default.At(map[x, z])?.Walkable, $"({x}, {z}) is walkable");
            // A loot box is too near only when both axes are within 2 tiles; one 3 tiles off on a
            // single axis passes.
            Assert.DoesNotContain(loot.Boxes, b => Math.Abs(b.X - x) <= 2 && Math.Abs(b.Z - z) <= 2);
            Assert.All(boxes.Places.Where(p => p != (x, z)), p => Assert.True(MathF.Sqrt((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z)) >= spacing));
        }
        Assert.Empty(Place(Seed, 0).Places);
    }

    [Fact]
    public void A_query_lists_the_boxes_nearest_to_the_asker_nearest_first_with_the_worlds_total()
    {
        var (c, _) = world.Enter("找净化箱", 5, 120);
        c.Send(ClientHead.PurificationBoxQuery, []);
        Assert.True(PurificationBoxList.TryRead(c.Sync().Single(m => m.Head == ServerHead.PurificationBoxList).Payload, out var list));
        var all = Boxes;
        var expected = all.OrderBy(p => (p.X - 5f) * (p.X - 5f) + (p.Z - 120f) * (p.Z - 120f)).Take(5).ToList();
        Assert.Equal(16, all.Count);
        Assert.Equal(16, list.Total);
        Assert.Equal(expected, list.Boxes);
    }

    [Fact]
    public void A_query_before_entering_the_world_is_not_answered()
    {
        var c = world.Connect();
        c.Send(ClientHead.PurificationBoxQuery, []);
        // The heartbeat in Sync follows the query, so its echo proves the query was handled
        // without an answer.
        Assert.DoesNotContain(ServerHead.PurificationBoxList, Heads(c.Sync()));
    }

    [Theory]
    [InlineData(50, 0f, 55)]   // at the box: five a second
    [InlineData(50, 2.9f, 55)] // inside its radius
    [InlineData(50, 3.5f, 50)] // outside it
    [InlineData(98, 0f, 100)]  // no more than the most health
    [InlineData(0, 0f, 0)]     // the dead are not brought back
    public void Standing_in_a_box_heals_a_living_player_every_second(int hp, float away, int after)
    {
        var (bx, bz) = Boxes[0];
        var (c, id) = world.Enter("伤员", bx + away, bz);
        world.OnLoop(() => world.Server.World.InGame[id].Progress.HP = hp);
        // Drops the messages sent so far, so that only records from the second that follows are
        // counted below.
        c.Sync();
        world.RunSeconds(1);
        Assert.Equal(after, world.Player(id).Progress.HP);
        var told = All<PlayerInfo>(c.Sync(), ServerHead.PlayerInfo, PlayerInfo.TryRead).Where(i => i.Id == id).ToList();
        // A record is expected only when health changed: 98 gives one record with 100, while 50
        // outside the radius gives none.
        Assert.Equal(after == hp ? [] : [after], told.Select(i => i.HP));
    }

    [Fact]
    public void Healing_goes_on_second_by_second_up_to_the_most_health()
    {
        var (bx, bz) = Boxes[0];
        var (_, id) = world.Enter("伤员", bx, bz);
        world.OnLoop(() => world.Server.World.InGame[id].Progress.HP = 10);
        // Healing comes in whole seconds, so 0.95 gives nothing; the next 10.05 make 11 in all,
        // and 10 + 11 * 5 = 65.
        world.RunSeconds(0.95);
        Assert.Equal(10, world.Player(id).Progress.HP);
        world.RunSeconds(10.05);
        Assert.Equal(65, world.Player(id).Progress.HP);
        world.RunSeconds(60);
        Assert.Equal(100, world.Player(id).Progress.HP);
    }
}
