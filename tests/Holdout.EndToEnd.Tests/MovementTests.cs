/*
 * Starts a real game server in the test process, joins two clients to it and checks how one of
 * them shows the other's walk. The observer B is ticked by the test, so its world moves on only
 * inside RunUntil, while the walker A is a separate process led by a script file. The server must
 * be started first, because both clients need the ports it then listens on.
 */
using System.Globalization;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Server;

namespace Holdout.EndToEnd.Tests;

public sealed class MovementTests : IAsyncDisposable
{
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;
    private readonly GameServer server;

    public MovementTests()
    {
        // The safe code 0x61 is 97 in decimal, the text handed to A's command line.
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, DatabasePath = ":memory:", SafeCode = 0x61,
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken, BlockLength = 16, BlockNum = 16, SpawnX = 100, SpawnZ = 100,
        });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void A_player_walked_by_script_is_followed_smoothly_by_the_other_client_and_stops_where_it_stopped()
    {
        // B: the real client in this process, in the world first.
        var b = HeadlessClient.Connected(server.Port, 0x61);
        b.SignUpAndLogIn(server.Database, "观察者");
        Assert.True(b.RunUntil(() => b.Host.Scenes.ActiveScene.Name == "GameScene", 10));

        // A: another process, walking north for two seconds once it is in.
        string script = Path.Combine(Path.GetTempPath(), $"holdout-walk-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script, ["# walk north, then stop", "7 joystick 0 1", "9 joystick 0 0"]);
        try
        {
            using var a = new ClientProcess("--headless", "--verbose", "--exit-after", "14", "--server", $"127.0.0.1:{server.Port}",
                "--safecode", "97", "--platform", $"http://127.0.0.1:{server.PlatformPort}/", "--autologin", "行者", "--input-script", script);
            var roster = b.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
            Assert.True(b.RunUntil(() => roster.PlayerList.Count == 2 && b.Host.Find("玩家列表")!.ChildCount == 2, 20), a.Output);
            int idA = roster.PlayerList.Keys.Single(id => id != PlayerManager.myID);
            var nodeA = b.Host.Find("玩家列表/" + idA.ToString(CultureInfo.InvariantCulture))!;
            // Read while A still stands, which the 7 seconds before its first stick move leave
            // room for; a later reading would shorten the distance measured at the end.
            float startZ = nodeA.Position.Z;

            // While A walks, B's copy moves forward in small steps, never jumping.
            float lastZ = startZ, biggestStep = 0;
            Assert.True(b.RunUntil(() =>
            {
                float z = nodeA.Position.Z;
                // At 2 m a second and about 100 frames a second a step is near 0.02 m, so the 0.5
                // m limit catches only real jumps.
                biggestStep = MathF.Max(biggestStep, MathF.Abs(z - lastZ));
                lastZ = z;
                return z > startZ + 1.5f;
            }, 15), $"A's node stayed at {nodeA.Position}\n{a.Output}");
            Assert.True(biggestStep < 0.5f, $"a jump of {biggestStep}");

            // After A stops, B's copy comes to rest where the server last had A.
            b.RunUntil(() => false, 2.5);
            // B had seen 1.5 m of the walk, about 0.75 s, before the 2.5 s run above, which leaves
            // roughly 1.25 s for the remaining walk and as much for coming to rest.
            var final = server.PositionOf(idA);
            Assert.NotNull(final);
            Assert.Equal(final.Value.X, nodeA.Position.X, 0.05f);
            Assert.Equal(final.Value.Z, nodeA.Position.Z, 0.05f);
            Assert.InRange(final.Value.Z - startZ, 3.0f, 5.0f); // two seconds at two metres a second
        }
        finally
        {
            File.Delete(script);
        }
    }
}
