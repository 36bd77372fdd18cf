using Holdout.Protocol;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>
/// The geometry the server's authority rests on: which cells a segment crosses, what stops a projectile
/// or a walk, how far a player may walk between reports, and where a target stood a moment ago.
/// </summary>
public sealed class AuthorityGeometryTests
{
    private static readonly long Second = TimeSpan.TicksPerSecond;

    private static List<(int X, int Z)> Cells(float ax, float az, float bx, float bz)
    {
        var cells = new List<(int, int)>();
        for (var walk = new CellWalk(ax, az, bx, bz); walk.MoveNext();) cells.Add((walk.X, walk.Z));
        return cells;
    }

    public static TheoryData<float, float, float, float, (int, int)[]> Segments => new()
    {
        { 0, 0, 2.2f, 0, [(0, 0), (1, 0), (2, 0)] },
        { 2.2f, 0.1f, 0, 0.1f, [(2, 0), (1, 0), (0, 0)] },
        { 0, 0, 0, 0, [(0, 0)] },
        // Exactly through the corners of the cells on the diagonal: both cells beside each corner too.
        { 0, 0, 2, 2, [(0, 0), (1, 0), (0, 1), (1, 1), (2, 1), (1, 2), (2, 2)] },
        { 0.4f, 0.4f, 0.6f, 0.6f, [(0, 0), (1, 0), (0, 1), (1, 1)] },
        // Just beside a corner: only the cells it runs through.
        { 0.2f, 0.4f, 0.8f, 0.7f, [(0, 0), (0, 1), (1, 1)] },
        { 0, 0, -1.2f, -0.2f, [(0, 0), (-1, 0)] },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void A_segment_crosses_the_cells_on_its_way_in_order_and_both_beside_a_corner(float ax, float az, float bx, float bz, (int, int)[] expected) =>
        Assert.Equal(expected, Cells(ax, az, bx, bz));

    private static WorldMap OpenMap()
    {
        var map = new WorldMap(16, 2, 1);
        short grass = TileCatalogue.Default.IndexOf("草地");
        for (int z = 0; z < map.Size; z++)
            for (int x = 0; x < map.Size; x++) map[x, z] = grass;
        return map;
    }

    [Fact]
    public void Walls_touching_at_a_corner_close_it_to_a_walk_while_a_walk_may_leave_the_wall_it_stands_in()
    {
        var map = OpenMap();
        short wall = TileCatalogue.Default.IndexOf("木墙");
        map[6, 5] = wall;
        map[5, 6] = wall;
        Assert.True(BuildingBlock.Crosses(map, 5.2f, 5.2f, 5.8f, 5.8f));
        Assert.True(BuildingBlock.Crosses(map, 5, 5, 6, 6));
        Assert.False(BuildingBlock.Crosses(map, 5.2f, 5.2f, 5.2f, 4.1f));
        Assert.False(BuildingBlock.Crosses(map, 6, 5, 7, 5));
    }

    [Fact]
    public void A_projectile_is_stopped_at_the_first_cell_of_anything_but_open_ground_and_nothing_stands_off_the_map()
    {
        var map = OpenMap();
        var tiles = TileCatalogue.Default;
        Assert.Equal(float.PositiveInfinity, LineOfSight.FirstBlock(map, 2, 2, 2, 20));
        map[2, 10] = tiles.IndexOf("松树");
        map[2, 14] = tiles.IndexOf("木墙");
        Assert.Equal(7.5f, LineOfSight.FirstBlock(map, 2, 2, 2, 20), 3);
        Assert.Equal(float.PositiveInfinity, LineOfSight.FirstBlock(map, 2, 2, 2, 9.4f));
        // Along the seam between two cells of rock there is no way through.
        map[4, 10] = tiles.IndexOf("岩石");
        map[5, 10] = tiles.IndexOf("岩石");
        Assert.True(LineOfSight.FirstBlock(map, 4.5f, 2, 4.5f, 20) < float.PositiveInfinity);
        Assert.Equal(float.PositiveInfinity, LineOfSight.FirstBlock(map, -5, 2, -5, 20));
    }

    [Fact]
    public void The_walking_allowance_holds_a_burst_fills_at_the_walking_speed_and_never_holds_more()
    {
        var allowance = new MovementAllowance();
        const float Speed = 2.5f, Burst = 2.5f;
        Assert.True(allowance.TryTake(2.4f, 0, Speed, Burst));
        Assert.False(allowance.TryTake(0.2f, 0, Speed, Burst));
        Assert.True(allowance.TryTake(0.2f, Second / 10, Speed, Burst));
        // An hour standing still saves up no more than the burst.
        Assert.False(allowance.TryTake(2.6f, 3600 * Second, Speed, Burst));
        Assert.True(allowance.TryTake(2.5f, 3600 * Second, Speed, Burst));
        // A clock that steps back gives nothing.
        Assert.False(allowance.TryTake(0.1f, 3599 * Second, Speed, Burst));
    }

    [Fact]
    public void A_target_is_found_where_it_walked_within_the_times_asked_and_not_between_the_ends_of_a_jump()
    {
        var history = new PositionHistory();
        // Walking along +x at 2 m/s, a sample every 0.05 s from (0, 0), then a jump to (50, 0) at 1.05 s.
        for (int i = 0; i <= 20; i++) history.Record(i * Second / 20, i * 0.1f, 0);
        history.Record(21 * Second / 20, 50, 0);
        long now = 2 * Second;
        Assert.True(history.CameNear(1.03f, 0.3f, 0.4f, Second / 2, Second / 2 + Second / 5, 50, 0, now)); // at 0.5 to 0.7 s: 1.0 to 1.4
        Assert.False(history.CameNear(1.03f, 0.3f, 0.4f, 0, Second / 5, 50, 0, now));                     // at 0 to 0.2 s: 0 to 0.4
        Assert.False(history.CameNear(20, 0, 1, Second, 2 * Second, 50, 0, now));                          // the jump's way
        Assert.True(history.CameNear(49.8f, 0, 0.5f, 2 * Second, 2 * Second, 50, 0, now));                // where it stands now
        Assert.True(history.CameNear(0, 0, 0.1f, -Second, -Second / 2, 50, 0, now));                       // before the first sample
    }

    [Fact]
    public async Task Each_tick_notes_where_the_players_and_the_zombies_stand_and_with_no_note_yet_where_they_stand_now()
    {
        await using var world = new ManualWorld();
        var (_, id) = world.Enter("甲", 20, 20);
        var zombie = world.Spawn(60, 60);
        var player = world.OnLoop(() => world.Server.World.InGame[id]);
        long t0 = world.Clock.GetUtcNow().UtcTicks;
        Assert.True(world.OnLoop(() => zombie.History.CameNear(60, 60, 0.2f, 0, t0, zombie.X, zombie.Z, t0)));
        world.Server.RunTicks(1);
        world.Put(id, 22, 20);
        world.OnLoop(() => (zombie.X, zombie.Z) = (62, 60));
        world.Wait(1);
        world.Server.RunTicks(1);
        long t1 = t0 + Second;
        world.OnLoop(() =>
        {
            Assert.True(player.History.CameNear(20, 20, 0.1f, t0, t0, 22, 20, t1));
            Assert.False(player.History.CameNear(20, 20, 0.1f, t1, t1, 22, 20, t1));
            Assert.True(player.History.CameNear(21, 20, 0.1f, t0 + Second / 2, t0 + Second / 2, 22, 20, t1));
            Assert.True(zombie.History.CameNear(60, 60, 0.2f, t0, t0, zombie.X, zombie.Z, t1));
            Assert.False(zombie.History.CameNear(60, 60, 0.2f, t1, t1, zombie.X, zombie.Z, t1));
        });
    }
}
