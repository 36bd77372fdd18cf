using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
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
/// The real client against the real server: a player with a rifle, aimed by the test at a zombie placed in
/// front of it, holds fire until the zombie dies; the kill is counted, and a second player standing by sees
/// the shots.
/// </summary>
public sealed class CombatTests : IAsyncDisposable
{
    private const int SafeCode = 0x62;
    private const int Rifle = 5;
    private static readonly PlatformSettings Platform = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Platform;
    private readonly GameServer server;
    private readonly List<string> serverLines = [];

    public CombatTests()
    {
        server = new GameServer(new ServerSettings
        {
            Port = 0, PlatformPort = 0, DatabasePath = ":memory:", SafeCode = SafeCode,
            ClientId = Platform.ClientId, ClientToken = Platform.ClientToken, BlockLength = 16, BlockNum = 16,
            SpawnX = 20, SpawnZ = 128, RiskBandWidth = 40, StartMinute = 720,
        }, line => { lock (serverLines) serverLines.Add(line); });
        server.Start();
    }

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    /// <summary>A point of the low-risk band with open ground 12 m east of it and 2 m to either side: nothing stops a shot there but the zombie.</summary>
    private (float X, float Z) OpenGround()
    {
        var map = server.World.Map;
        var tiles = TileCatalogue.Default;
        for (int z = 20; z < 236; z++)
            for (int x = 6; x < 24; x++)
            {
                bool open = true;
                for (int dz = -2; dz <= 2 && open; dz++)
                    for (int dx = -2; dx <= 12 && open; dx++)
                        open = tiles.At(map[x + dx, z + dz])?.Walkable == true;
                if (open) return (x + 0.5f, z + 0.5f);
            }
        throw new InvalidOperationException("no open ground in the low-risk band");
    }

    /// <summary>A player's saved record before its first login: where it stands and what it carries.</summary>
    private (string ObjectId, string Token) Prepare(string nick, float x, float z, int weapon1 = -1, int ammo = 0)
    {
        var user = server.Database.SignIn(nick, "secret-password", TimeSpan.FromDays(1)).User!;
        var progress = server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, x, z);
        progress.PosX = x;
        progress.PosZ = z;
        progress.Weapon1 = weapon1;
        progress.MediumAmmo = ammo;
        server.Database.SavePlayer(progress);
        return (user.ObjectId, user.SessionToken);
    }

    private RawClient EnterRaw(string nick, float x, float z)
    {
        var (objectId, token) = Prepare(nick, x, z);
        var c = new RawClient(server.Port, SafeCode);
        c.Send(ClientHead.LoginRequest, new LoginRequest(objectId, token).ToPayload());
        Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var r) && r.Id > 0);
        c.Send(ClientHead.EnterGame, new EnterGame(r.Id).ToPayload());
        c.ReceiveHead(ServerHead.PlayerPosition);
        return c;
    }

    private List<string> ServerLines()
    {
        lock (serverLines) return [.. serverLines];
    }

    [Fact]
    public async Task A_client_with_a_rifle_shoots_a_zombie_dead_the_kill_is_counted_and_a_player_nearby_sees_the_shots()
    {
        var (X, Z) = OpenGround();
        using var watcher = EnterRaw("旁观者", X - 3f, Z + 3f);
        var (objectId, token) = Prepare("猎手", X, Z, weapon1: Rifle, ammo: 60);
        var a = HeadlessClient.Connected(server.Port, SafeCode);
        a.LogIn(objectId, token, "猎手");
        Assert.True(a.RunUntil(() => a.Host.Scenes.ActiveScene.Name == "GameScene" && a.Host.Find("玩家列表/" + PlayerManager.myID) != null, 15));
        var roster = a.Host.Find("网络系统基础")!.GetComponent<PlayerManager>()!;
        var me = roster.PlayerList[PlayerManager.myID];
        var node = a.Host.Find("玩家列表/" + PlayerManager.myID)!;

        // The key 1 asks for the rifle; the hand shows it once the server agrees.
        a.Host.Input.TapKey(Holdout.Engine.Input.Key.D1);
        Assert.True(a.RunUntil(() => node.Child("当前武器")!.ChildCount > 0 && node.Child("当前武器")!.Child(0).Child("开火口") != null, 10),
            $"selection {me.CurChooseWeapon}, slot 1 holds {me.Weapon1}");

        int zombieId = 0;
        await server.InvokeOnLoop(() => zombieId = server.Zombies.Spawn(0, X + 7f, Z).Id).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(a.RunUntil(() => a.Host.Find("敌人列表/" + zombieId) != null, 10), "the zombie never showed");

        bool died = false;
        a.Host.Find("网络系统基础")!.GetComponent<OnlineSystem>()!.Dispatched += (head, payload, size) =>
        {
            if (head == ServerHead.EnemyStateChange && EnemyStateChange.TryRead(payload.AsSpan(0, size), out var change) && change.Id == zombieId && change.State == 2) died = true;
        };
        int kills = me.KillAi;
        var fire = a.Host.Find("UI/HUD/开火")!.GetComponent<Button>()!;
        fire.Hold();
        // The fire button is held as a thumb would hold it; the test aims, turning the player to the zombie each frame.
        bool killed = a.RunUntil(() =>
        {
            if (a.Host.Find("敌人列表/" + zombieId) is { } zombie && !died)
            {
                var d = zombie.Position - node.Position;
                float heading = Euler.DirectionToHeading(d.X, d.Z);
                me.Rotation = heading;
                me.SyncRotation = heading;
                node.Rotation = Euler.ToQuaternion(0f, heading, 0f);
            }
            return died && me.KillAi > kills;
        }, 30);
        fire.Release();
        Assert.True(killed, $"died {died}, kills {me.KillAi}; " + string.Join(" | ", ServerLines().Where(l => l.Contains("拒绝", StringComparison.Ordinal)).Take(10)));

        var shots = watcher.Sync().Where(m => m.Head == ServerHead.PlayerShot)
            .Select(m => PlayerShot.TryRead(m.Payload, out var s) ? s : default).Where(s => s.Id == PlayerManager.myID).ToList();
        Assert.NotEmpty(shots);
        Assert.All(shots, s => Assert.Equal(Rifle, s.Type));
    }
}
