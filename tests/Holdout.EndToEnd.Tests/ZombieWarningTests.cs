using Holdout.Engine.Audio;
using Holdout.Game.Enemies;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Server;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// The real client against the real server: a zombie the server sets on the player is marked as after it
/// from the records the server sends (its heading and pace as the server reports them), growls once and
/// gets its marker when it comes close; one beyond its senses, strolling, is never marked.
/// </summary>
public sealed class ZombieWarningTests : IAsyncDisposable
{
    private const int SafeCode = 0x63;
    private readonly GameServer server;

    public ZombieWarningTests()
    {
        // A 256 m map whose bands are 40 m: the player appears at its middle, in the interior, where zombies notice at once.
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = -1, DatabasePath = ":memory:", SafeCode = SafeCode, BlockLength = 16, BlockNum = 16,
            SpawnX = 128, SpawnZ = 128, RiskBandWidth = 40, ZombieSpawning = false,
        });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_zombie_the_server_sets_on_the_player_is_marked_growls_once_and_gets_a_marker_close_by_while_a_stroller_is_not()
    {
        var a = HeadlessClient.Connected(server.Port, SafeCode);
        a.SignUpAndLogIn(server.Database, "警觉者");
        Assert.True(a.RunUntil(() => a.Host.Scenes.ActiveScene.Name == "GameScene" && a.Host.Find("玩家列表/" + PlayerManager.myID) != null, 15));
        EnemySystem.EnemyList.Clear();
        int hunter = 0, stroller = 0;
        await server.InvokeOnLoop(() =>
        {
            // Open ground about the player, so both walk straight.
            short grass = Holdout.Protocol.TileCatalogue.Default.IndexOf("草地");
            for (int z = 100; z <= 156; z++)
                for (int x = 100; x <= 160; x++) server.Map[x, z] = grass;
            hunter = server.Zombies.Spawn(0, 128, 138).Id;      // 10 m north: within its 12 m senses
            stroller = server.Zombies.Spawn(0, 156, 128).Id;    // 28 m east: far beyond them
        }).WaitAsync(TimeSpan.FromSeconds(5));

        var warning = a.Host.Find(ZombieWarningBuilder.CanvasName)!.GetComponent<ZombieWarning>()!;
        var growl = a.Host.Find(ZombieWarningBuilder.CanvasName)!.GetComponent<AudioSource>()!;
        double Now() => a.Host.Time.Time;
        Assert.True(a.RunUntil(() => warning.Watch.Marked(hunter, Now()), 5), "the hunter was never marked");
        Assert.Equal(1, growl.PlayCount);
        Assert.True(a.RunUntil(() => warning.Markers.Any(m => m.ActiveInHierarchy), 8), "no marker as it came close");

        // While it stands biting, and for a few seconds more, the stroller is never marked and nothing else growls.
        bool strollerMarked = false;
        a.RunUntil(() =>
        {
            strollerMarked |= warning.Watch.Marked(stroller, Now());
            return false;
        }, 4);
        Assert.False(strollerMarked);
        Assert.True(EnemySystem.EnemyList.ContainsKey(stroller), "the client never heard of the stroller");
        Assert.True(warning.Watch.Marked(hunter, Now()));
        Assert.Equal(1, growl.PlayCount);
    }
}
