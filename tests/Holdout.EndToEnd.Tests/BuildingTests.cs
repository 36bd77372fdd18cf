using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Server;
using Holdout.Server.World;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// A client in its own process raises a wall by script and looks after it; the client in this process sees
/// the wall appear; a zombie north of the wall comes round it to the players south of it.
/// </summary>
public sealed class BuildingTests : IAsyncDisposable
{
    private const int Seed = 20261223;
    private const int SafeCode = 0x63;
    private const short Wall = 20;
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;
    private readonly GameServer server;
    private readonly (int X, int Z) spawn;

    public BuildingTests()
    {
        // An inland spot of open ground with open ground north of it, where the wall goes.
        var map = new WorldMap(16, 16, Seed);
        bool ground(int x, int z) => TileCatalogue.Default.At(map[x, z])?.Walkable == true;
        bool open(int x, int z) => Enumerable.Range(-2, 5).All(dx => Enumerable.Range(-1, 7).All(dz => ground(x + dx, z + dz)));
        spawn = Enumerable.Range(40, 160).SelectMany(z => Enumerable.Range(40, 160).Select(x => (X: x, Z: z))).First(p => open(p.X, p.Z));
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, DatabasePath = ":memory:", SafeCode = SafeCode, WorldSeed = Seed, ZombieSpawning = false,
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken, BlockLength = 16, BlockNum = 16, RiskBandWidth = 16,
            SpawnX = spawn.X, SpawnZ = spawn.Z,
        });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    private T OnLoop<T>(Func<T> read)
    {
        T result = default!;
        Assert.True(server.InvokeOnLoop(() => result = read()).Wait(TimeSpan.FromSeconds(10)));
        return result;
    }

    [Fact]
    public void A_wall_placed_by_script_appears_to_the_other_client_material_added_raises_its_health_and_a_zombie_goes_round_it()
    {
        // The builder's account, made beforehand with wood in its stock (the password is the one its --autologin uses).
        var builder = server.Database.SignIn("建筑师", "e2e-password", TimeSpan.FromDays(1)).User!;
        var progress = server.Database.LoadOrCreatePlayer(builder.ObjectId, builder.Nickname, spawn.X, spawn.Z);
        progress.Stock[ItemCatalogue.Default.IdOf("木材")] = 20;
        server.Database.SavePlayer(progress);

        // The watcher: the real client in this process, standing beside the spot.
        var watcher = HeadlessClient.Connected(server.Port, SafeCode);
        watcher.SignUpAndLogIn(server.Database, "旁观者");
        Assert.True(watcher.RunUntil(() => watcher.Host.Scenes.ActiveScene.Name == "GameScene" && WorldGenerator.finish, 15));

        // The builder faces north as it comes in: the marker stands on the cell north of it.
        string ui = "UI/普通模式UI/";
        string script = Path.Combine(Path.GetTempPath(), $"holdout-build-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script,
        [
            "# build mode, the wall, build, leave build mode; then the maintenance window and one unit of wood",
            $"9 press {ui}建造按钮",
            $"9.5 press {ui}建造模式/建筑列表/{Wall}",
            $"10 press {ui}建造模式/建造操作/确认建造",
            $"10.5 press {ui}建造模式/建造操作/退出建造",
            "# a step up to the wall, into its volume",
            "11 joystick 0 1",
            "11.2 joystick 0 0",
            $"12 press {ui}建筑操作窗口/维护",
            $"13 press {ui}维护窗口/添加材料",
        ]);
        try
        {
            using var a = new ClientProcess("--headless", "--verbose", "--exit-after", "16", "--server", $"127.0.0.1:{server.Port}",
                "--safecode", SafeCode.ToString(System.Globalization.CultureInfo.InvariantCulture), "--platform", $"http://127.0.0.1:{server.PlatformPort}/",
                "--autologin", "建筑师", "--input-script", script);
            int cellX = spawn.X, cellZ = spawn.Z + 1;
            string chunk = $"{cellZ / 16}-{cellX / 16}", tile = $"{cellZ}-{cellX}";
            Assert.True(watcher.RunUntil(() => watcher.Host.Find($"SceneBlock/{chunk}/{tile}")?.Tag == "PlayerBuilding", 25), a.Output);
            Assert.Equal(Wall, server.Map[cellX, cellZ]);

            var kind = BuildingCatalogue.Default.OfTile(Wall)!;
            Assert.NotNull(a.WaitFor($"维护窗口: 材料 0 血量 {kind.StartHealth}", 10));
            Assert.NotNull(a.WaitFor($"维护窗口: 材料 {kind.MaterialPerUnit} 血量 {kind.StartHealth + kind.RepairPerUnit}", 10));

            // A zombie straight north of the wall goes round it, never onto it, to within a bite of the players by the spot.
            var zombie = OnLoop(() => server.Zombies.Spawn(0, cellX, cellZ + 3));
            bool onWall = false;
            float reach = EnemyCatalogue.Default.Kinds[0].Reach + 0.2f;
            Assert.True(watcher.RunUntil(() =>
            {
                var (x, z) = OnLoop(() => (zombie.X, zombie.Z));
                onWall |= BuildingBlock.IsBuilding(server.Map, GridPath.CellOf(x), GridPath.CellOf(z));
                return server.PlayersInGame.Any(id => server.PositionOf(id) is { } p && MathF.Sqrt((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z)) <= reach);
            }, 15), $"the zombie stayed at {OnLoop(() => (zombie.X, zombie.Z))}");
            Assert.False(onWall);
            a.WaitForExit(10);
        }
        finally
        {
            File.Delete(script);
        }
    }
}
