using Holdout.Game.Enemies;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server;
using Holdout.Server.Tests;

namespace Holdout.EndToEnd.Tests;

/// <summary>
/// The real client against the real server: walked from the quiet edge into the interior, it meets the
/// zombies that come for it, and a player at the far edge hears nothing of them.
/// </summary>
public sealed class ZombieTests : IAsyncDisposable
{
    private const int SafeCode = 0x62;
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;
    private readonly GameServer server;

    public ZombieTests()
    {
        // A 256 m map whose bands are 40 m: low to 40 m from an edge, medium to 80, the interior beyond.
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, DatabasePath = ":memory:", SafeCode = SafeCode,
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken, BlockLength = 16, BlockNum = 16,
            SpawnX = 70, SpawnZ = 120, RiskBandWidth = 40, StartMinute = 1300,
        });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    /// <summary>A bare protocol client in the world at a point.</summary>
    private RawClient EnterRaw(string nick, float x, float z)
    {
        var user = server.Database.SignIn(nick, "secret-password", TimeSpan.FromDays(1)).User!;
        var progress = server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, x, z);
        progress.PosX = x;
        progress.PosZ = z;
        server.Database.SavePlayer(progress);
        var c = new RawClient(server.Port, SafeCode);
        c.Send(ClientHead.LoginRequest, new LoginRequest(user.ObjectId, user.SessionToken).ToPayload());
        Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var r) && r.Id > 0);
        c.Send(ClientHead.EnterGame, new EnterGame(r.Id).ToPayload());
        c.ReceiveHead(ServerHead.PlayerPosition);
        return c;
    }

    [Fact]
    public async Task A_client_walked_into_the_interior_is_found_and_bitten_by_zombies_that_a_player_far_away_never_hears_of()
    {
        using var far = EnterRaw("远方", 240, 20);
        var farHeard = new HashSet<int>();

        var a = HeadlessClient.Connected(server.Port, SafeCode);
        a.SignUpAndLogIn(server.Database, "探路者");
        Assert.True(a.RunUntil(() => a.Host.Scenes.ActiveScene.Name == "GameScene" && a.Host.Find("玩家列表/" + PlayerManager.myID) != null, 15));
        var roster = a.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        var me = roster.PlayerList[PlayerManager.myID];
        int startHP = me.HP;

        // East for seven seconds along the old road at z 120: from 70 m into the interior beyond 80 m.
        a.Host.Input.StickAxis = new System.Numerics.Vector2(1, 0);
        a.RunUntil(() => false, 7);
        a.Host.Input.StickAxis = default;
        Assert.True(me.PosX > 82, $"walked to {me.PosX}");

        // At night zombies come into the roster, their nodes appear, and within a minute one bites.
        var seen = new HashSet<int>();
        int frames = 0;
        bool bitten = a.RunUntil(() =>
        {
            foreach (int id in EnemySystem.EnemyList.Keys) seen.Add(id);
            // The far player reads what it is sent now and then, as a live client would.
            if (++frames % 100 == 0) farHeard.UnionWith(Ids(far.Sync()));
            return me.HP < startHP;
        }, 60);
        if (!bitten)
        {
            string state = "";
            int myId = PlayerManager.myID;
            await server.InvokeOnLoop(() =>
            {
                var p = server.World.InGame[myId].Progress;
                state = $"server hp {p.HP} at ({p.PosX:0.0},{p.PosZ:0.0}); " + string.Join(" | ", server.Zombies.All.Select(z => $"{z.Id}:{z.Mode} ({z.X:0.0},{z.Z:0.0})"));
            }).WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Fail($"no bite; zombies seen: {seen.Count}, health {me.HP} at ({me.PosX:0.0},{me.PosZ:0.0}); {state}");
        }
        Assert.NotEmpty(seen);
        Assert.True(a.Host.Find("敌人列表")!.ChildCount > 0);

        farHeard.UnionWith(Ids(far.Sync()));
        Assert.Empty(farHeard.Intersect(seen));
        int id = PlayerManager.myID, onServer = 0;
        await server.InvokeOnLoop(() => onServer = server.World.InGame[id].Progress.HP).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(onServer < startHP);
    }

    /// <summary>The zombie ids in the enemy messages among a batch.</summary>
    private static IEnumerable<int> Ids(List<(int Head, byte[] Payload)> messages)
    {
        foreach (var (head, payload) in messages)
        {
            if (head == ServerHead.EnemyInfo && EnemyInfo.TryRead(payload, out var info)) yield return info.Id;
            if (head == ServerHead.EnemyStateChange && EnemyStateChange.TryRead(payload, out var change)) yield return change.Id;
        }
    }
}
