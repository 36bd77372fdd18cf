using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.World;

namespace Holdout.Server.Tests;

/// <summary>Where players appear: spread over walkable ground in the edge band unless the settings name a point.</summary>
public sealed class SpawnTests
{
    private static ServerSettings Roomy(int blockNum) => new() { BlockNum = blockNum, LoginBurst = 100, MaxConnectionsPerAddress = 100 };

    private static (float X, float Z) LogIn(ManualWorld world, string nick) => Answer(Ask(world, nick));

    private static RawClient Ask(ManualWorld world, string nick)
    {
        var c = world.Connect();
        c.Send(ClientHead.LoginRequest, world.LoginRequestFor(nick));
        return c;
    }

    private static (float X, float Z) Answer(RawClient c)
    {
        Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var r));
        Assert.True(r.Id > 0, $"login refused with {r.Id}");
        return (FixedPoint.FromWire(r.XCentimetres), FixedPoint.FromWire(r.ZCentimetres));
    }

    private static bool Walkable(WorldMap map, float x, float z) => TileCatalogue.Default.At(map[(int)x, (int)z])?.Walkable == true;

    /// <summary>
    /// A 512 m map has an interior outside the edge band, so points drawn anywhere would leave it; a 32 m
    /// map is all band but crowded, so points drawn without looking at the others would fall close together.
    /// Logins asked all at once are looked up together, so each must keep away from the points held for the others.
    /// </summary>
    [Theory]
    [InlineData(32, 30, false)]
    [InlineData(2, 8, false)]
    [InlineData(2, 8, true)]
    public async Task New_players_each_get_walkable_ground_of_their_own_in_the_edge_band(int blockNum, int players, bool atOnce)
    {
        await using var world = new ManualWorld(Roomy(blockNum));
        var map = world.Server.Map;
        var spawns = atOnce
            ? [.. Enumerable.Range(0, players).Select(i => Ask(world, $"新人{i}")).ToList().Select(Answer)]
            : Enumerable.Range(0, players).Select(i => LogIn(world, $"新人{i}")).ToList();

        foreach (var (x, z) in spawns)
        {
            Assert.True(map.Contains((int)x, (int)z), $"({x}, {z}) is off the map");
            Assert.True(Walkable(map, x, z), $"({x}, {z}) is not walkable");
            Assert.Equal(RiskBand.Low, RiskBands.Of(x, z, map.Size, 100));
        }
        for (int i = 0; i < spawns.Count; i++)
            for (int j = i + 1; j < spawns.Count; j++)
            {
                float dx = spawns[i].X - spawns[j].X, dz = spawns[i].Z - spawns[j].Z;
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= GameWorld.SpawnSpacing, $"{spawns[i]} and {spawns[j]} are too close");
            }
    }

    [Fact]
    public async Task A_known_player_comes_back_where_it_was_and_the_settings_point_is_used_as_given()
    {
        await using (var world = new ManualWorld(Roomy(32)))
        {
            var (_, id) = world.Enter("老玩家", 300.5f, 260.25f); // the interior: where it was saved, not a spawn
            Assert.Equal((300.5f, 260.25f), world.Server.PositionOf(id));
        }
        await using var fixedPoint = new ManualWorld(Roomy(32) with { SpawnX = 7, SpawnZ = 9 });
        Assert.Equal((7f, 9f), LogIn(fixedPoint, "甲"));
        Assert.Equal((7f, 9f), LogIn(fixedPoint, "乙"));
    }

    [Theory]
    [InlineData(5000, 20)]
    [InlineData(20, -3)]
    [InlineData(127.5f, 64)]
    public async Task A_saved_position_off_the_map_is_moved_to_the_spawn_before_anyone_is_told_of_it(float x, float z)
    {
        await using var world = new ManualWorld(Roomy(8) with { SpawnX = 12, SpawnZ = 14 });
        var (watcher, _) = world.Enter("看守", 10, 10);
        watcher.Sync();
        var (_, id) = world.Enter("远行者", x, z);

        Assert.Equal((12f, 14f), world.Server.PositionOf(id));
        Assert.Contains(world.Lines, l => l.Contains($"玩家 ID {id} 的存档位置不在地图内", StringComparison.Ordinal));
        var told = watcher.Sync().Where(m => m.Head == ServerHead.PlayerPosition).ToList();
        Assert.True(PlayerPosition.TryRead(Assert.Single(told).Payload, out var seen));
        Assert.Equal((id, 12f, 14f), (seen.Id, seen.X, seen.Z));
    }
}
