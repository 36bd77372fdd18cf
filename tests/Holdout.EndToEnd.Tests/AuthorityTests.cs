using Holdout.Engine.Mathematics;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Server;
using Holdout.Server.Metrics;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// A modified client beside an honest one, on the real server: the real client in this process, made to
/// send what a cheat would (a jump across the map, shots reported through a wall), and the real app in a
/// process of its own, walking as a player would. The cheat is sent back and hurts no one; the honest
/// player walks on untouched.
/// </summary>
public sealed class AuthorityTests : IAsyncDisposable
{
    private const int SafeCode = 0x63;
    private const int Pistol = 3;
    private const float Middle = 128;
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;
    private readonly GameServer server;
    private readonly List<string> serverLines = [];

    public AuthorityTests()
    {
        // New players (the honest app) appear north of a wall, in the high-risk middle where players may hurt one another.
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, DatabasePath = ":memory:", SafeCode = SafeCode,
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken, BlockLength = 16, BlockNum = 16,
            SpawnX = Middle, SpawnZ = Middle + 8, RiskBandWidth = 40, StartMinute = 720, ZombieSpawning = false,
        }, line => { lock (serverLines) serverLines.Add(line); });
        server.Start();
        // Open ground around the middle, and a wall across it between the two players.
        server.InvokeOnLoop(() =>
        {
            var map = server.World.Map;
            short grass = TileCatalogue.Default.IndexOf("草地"), wall = TileCatalogue.Default.IndexOf("木墙");
            for (int z = (int)Middle - 12; z <= Middle + 12; z++)
                for (int x = (int)Middle - 12; x <= Middle + 12; x++) map[x, z] = z == (int)Middle + 4 && Math.Abs(x - Middle) <= 3 ? wall : grass;
        }).Wait(TimeSpan.FromSeconds(5));
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    private int Count(string text)
    {
        lock (serverLines) return serverLines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_modified_clients_jump_is_sent_back_and_its_shots_through_a_wall_hurt_no_one_while_an_honest_player_walks_on()
    {
        string script = Path.Combine(Path.GetTempPath(), $"holdout-honest-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script, ["# walk east along the wall's far side, then stop", "9 joystick 1 0", "11 joystick 0 0"]);
        try
        {
            using var honest = new ClientProcess("--headless", "--exit-after", "18", "--server", $"127.0.0.1:{server.Port}",
                "--safecode", SafeCode.ToString(System.Globalization.CultureInfo.InvariantCulture), "--platform", $"http://127.0.0.1:{server.PlatformPort}/",
                "--autologin", "老实人", "--input-script", script);

            // The cheat: the real client, south of the wall, with a pistol.
            var user = server.Database.SignIn("作弊者", "secret-password", TimeSpan.FromDays(1)).User!;
            var saved = server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, Middle, Middle);
            (saved.PosX, saved.PosZ, saved.Weapon1, saved.CurChooseWeapon, saved.LightAmmo) = (Middle, Middle, Pistol, 1, 50);
            server.Database.SavePlayer(saved);
            var cheat = HeadlessClient.Connected(server.Port, SafeCode);
            cheat.LogIn(user.ObjectId, user.SessionToken, user.Nickname);
            Assert.True(cheat.RunUntil(() => cheat.Host.Find("玩家列表/" + PlayerManager.myID) != null, 15));
            int me = PlayerManager.myID;
            var online = cheat.Host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!;
            var node = cheat.Host.Find("玩家列表/" + me)!;
            Assert.True(cheat.RunUntil(() => server.PlayersInGame.Count == 2, 20), honest.Output);
            int victim = server.PlayersInGame.Single(id => id != me);
            var victimAt = server.PositionOf(victim)!.Value;
            Assert.Equal((Middle, Middle + 8), victimAt);

            // Settled in: what entering sent has all arrived.
            cheat.RunUntil(() => false, 1);

            // A jump across the map, made on the cheat's own screen too: the server keeps it where it was and says so.
            node.Position = new System.Numerics.Vector3(Middle - 90, 1, Middle - 60);
            online.Send(new MoveReport(me, Middle - 90, Middle - 60, Middle - 90, Middle - 60.3f, 180, 2));
            Assert.True(cheat.RunUntil(() => server.Metrics.RefusedOf(Refusal.MoveTooFar) == 1, 5), $"the jump was not refused, the server has the cheat at {server.PositionOf(me)}");
            Assert.True(cheat.RunUntil(() => node.Position.X == Middle && node.Position.Z == Middle, 5), $"the cheat's figure stayed at {node.Position}");
            Assert.Equal((Middle, Middle), server.PositionOf(me));

            // Five pistol shots at the honest player through the wall, each reported as a hit.
            float heading = Euler.DirectionToHeading(victimAt.X - Middle, victimAt.Z - Middle);
            for (int i = 0; i < 5; i++)
            {
                online.Send(new FireReport(me, Middle, Middle, heading, 1));
                cheat.RunUntil(() => false, 0.3);
                online.Send(new ShotHitPlayer(me, Pistol, victimAt.X, victimAt.Z - 0.4f, victim));
                cheat.RunUntil(() => false, 0.15);
            }
            Assert.True(cheat.RunUntil(() => Count("命中报告被拒绝（被遮挡）") == 5, 5), string.Join("\n", serverLines.TakeLast(20)));
            int hp = 0;
            await server.InvokeOnLoop(() => hp = server.World.InGame[victim].Progress.HP);
            Assert.Equal(100, hp);

            // The honest player walks east for two seconds, every step taken as it was reported.
            Assert.True(cheat.RunUntil(() => server.PositionOf(victim)!.Value.X > Middle + 3, 20), $"the honest player is at {server.PositionOf(victim)}\n{honest.Output}");
            cheat.RunUntil(() => false, 3);
            Assert.InRange(server.PositionOf(victim)!.Value.X - Middle, 3f, 5f);
            Assert.Equal(1, server.Metrics.RefusedOf(Refusal.MoveTooFar));
            Assert.Equal(0, server.Metrics.RefusedOf(Refusal.MoveBlocked));
        }
        finally
        {
            File.Delete(script);
        }
    }
}
