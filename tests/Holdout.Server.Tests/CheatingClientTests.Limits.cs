using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Metrics;
using Holdout.Server.Platform;
using Holdout.Server.Systems;

namespace Holdout.Server.Tests;

/// <summary>The limits on what one client may make the server do: dead players, floods of one kind, the database writer, idle connections, new platform users.</summary>
public sealed partial class CheatingClientTests
{
    private static readonly int Pistol = ItemCatalogue.Default.IdOf("手枪");
    private const short Wall = 20;
    private const int Wood = 12, Nails = 14;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "Gathered by reflection with the other tables (CheatingClientTests.cs).")]
    private static readonly Cheat[] LimitsCases =
    [
        new("a dead player takes from a loot box and buys from the store", DeadPlayerTakesAndBuys),
        new("a flood of permission changes beside a newcomer's login", PermissionFloodBesideALogin,
            new ServerSettings { RiskBandWidth = 16, BuildingRequestsPerSecond = 0 }),
        new("a flood of store queries past the trade budget", StoreQueryFlood),
        new("a thousand idle connections from a hundred and fifty addresses", IdleConnectionsFromManyAddresses),
        new("new platform users past an address's hourly allowance", NewPlatformUsersPastTheAllowance),
    ];

    private static void DeadPlayerTakesAndBuys(ManualWorld world)
    {
        var box = world.Server.LootBoxes.Boxes.OrderBy(b => b.Id).First();
        world.OnLoop(() =>
        {
            box.Contents.Clear();
            box.Contents.Add(Pistol);
        });
        var (c, id) = world.Enter("亡者", box.X + 1, box.Z);
        var p = world.Player(id).Progress;
        world.OnLoop(() => p.HP = 0);
        var before = world.OnLoop(() => (p.Money, p.Weapon1, p.Weapon2, p.Stock.Count));

        c.Send(ClientHead.LootBoxTake, new LootBoxTake(id, box.Id, Pistol, 1).ToPayload());
        c.Send(ClientHead.BuyRequest, new BuyRequest(id, Pistol, 2).ToPayload());
        var got = c.Sync();

        Assert.DoesNotContain(got, f => f.Head is ServerHead.DealResult or ServerHead.PlayerInfo or ServerHead.PlayerStats or ServerHead.LootBoxChanged);
        Assert.Equal(before, world.OnLoop(() => (p.Money, p.Weapon1, p.Weapon2, p.Stock.Count)));
        Assert.Equal([Pistol], world.OnLoop(() => box.Contents.ToList()));
        Assert.Equal(2, world.Server.Metrics.RefusedOf(Refusal.DeadPlayer));
        Assert.Equal(2, world.Lines.Count(l => l.Contains("死亡玩家的请求被拒绝", StringComparison.Ordinal)));

        // Back to life, the same purchase goes through: it was the death that stood in the way.
        c.Send(ClientHead.RespawnRequest, new RespawnRequest(id).ToPayload());
        c.ReceiveHead(ServerHead.RespawnDone);
        c.Send(ClientHead.BuyRequest, new BuyRequest(id, Pistol, 2).ToPayload());
        Assert.True(DealResult.TryRead(c.ReceiveHead(ServerHead.DealResult), out var deal));
        Assert.Equal(StoreSystem.Done, deal.Result);
    }

    /// <summary>
    /// Thousands of grants and revokes, each answered, with a newcomer logging in halfway: the changes put
    /// nothing on the writer (the newcomer's lookup is the one job of the whole flood), so the login is not
    /// queued behind them, and the building is written once, at the next save, as it last stood.
    /// </summary>
    private static void PermissionFloodBesideALogin(ManualWorld world)
    {
        var (x, z) = InlandSite(world);
        var (owner, ownerId) = world.Enter("房主", x, z - 2);
        world.OnLoop(() =>
        {
            var stock = world.Server.World.InGame[ownerId].Progress.Stock;
            stock[Wood] = 40;
            stock[Nails] = 10;
        });
        owner.Send(ClientHead.BuildRequest, new BuildRequest(ownerId, x, z, Wall).ToPayload());
        owner.Sync();
        Assert.Equal(Wall, world.Server.Map[x, z]);
        world.Server.FlushSaves();
        var writer = world.Server.Writer;
        long askedBefore = writer.Asked;

        const int Changes = 3001, Friend = 777;
        var newcomer = world.Connect(from: IPAddress.Parse("127.0.0.9"));
        for (int i = 0; i < Changes; i++)
        {
            if (i == Changes / 2) newcomer.Send(ClientHead.LoginRequest, world.LoginRequestFor("新来者"));
            owner.Send(i % 2 == 0 ? ClientHead.PermissionGrant : ClientHead.PermissionRevoke,
                i % 2 == 0 ? new PermissionGrant(ownerId, x, z, Friend).ToPayload() : new PermissionRevoke(ownerId, x, z, Friend).ToPayload());
        }
        Assert.True(LoginResult.TryRead(newcomer.ReceiveHead(ServerHead.LoginResult), out var login));
        Assert.True(login.Id > 0, $"login refused with {login.Id}");
        Assert.Equal(Changes, owner.Sync().Count(f => f.Head == ServerHead.PermissionsList));

        Assert.Equal(1, writer.Asked - askedBefore);
        Assert.Equal(0, writer.Pending);
        Assert.Empty(world.Server.Database.LoadBuildings(0).Single(b => (b.X, b.Z) == (x, z)).Permitted);

        world.RunSeconds(world.Server.World.Settings.SaveIntervalSeconds);
        world.Server.FlushSaves();
        Assert.Equal([Friend], world.Server.Database.LoadBuildings(0).Single(b => (b.X, b.Z) == (x, z)).Permitted);
    }

    /// <summary>An inland cell of ground (outside the 16 m band of the settings above) with ground two cells south for its builder.</summary>
    private static (int X, int Z) InlandSite(ManualWorld world)
    {
        var map = world.Server.Map;
        bool Ground(int x, int z) => TileCatalogue.Default.At(map[x, z])?.Walkable == true;
        for (int z = 20; z < map.Size - 20; z++)
            for (int x = 20; x < map.Size - 20; x++)
                if (Ground(x, z) && Ground(x, z - 1) && Ground(x, z - 2)) return (x, z);
        throw new InvalidOperationException("no inland ground on this map");
    }

    /// <summary>
    /// Two hundred store queries at one moment: the bucket's twenty are answered and the rest dropped and
    /// counted, one line said for the run; other classes are not held up, and the clock refills the bucket.
    /// </summary>
    private static void StoreQueryFlood(ManualWorld world)
    {
        var settings = world.Server.World.Settings;
        var (c, id) = world.Enter("刷屏者", 20, 20);
        var (near, _) = world.Enter("旁观者", 21, 20);
        near.Sync();
        int Asked(int times)
        {
            for (int i = 0; i < times; i++) c.Send(ClientHead.StoreQuery, new StoreQuery().ToPayload());
            return c.Sync().Count(f => f.Head == ServerHead.StoreList);
        }

        Assert.Equal(settings.TradeRequestBurst, Asked(200));
        Assert.Equal(200 - settings.TradeRequestBurst, world.Server.Metrics.RefusedOf(Refusal.TradeBudget));
        Assert.Single(world.Lines, l => l.Contains("请求超出限额", StringComparison.Ordinal) && l.Contains("交易", StringComparison.Ordinal));

        c.Send(ClientHead.MoveReport, new MoveReport(id, 20.5f, 20, 21, 20, 90, 2).ToPayload());
        Assert.True(PlayerSyncMove.TryRead(near.ReceiveHead(ServerHead.PlayerSyncMove), out var move));
        Assert.Equal((id, 20.5f), (move.Id, move.CurrentX));

        world.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((int)settings.TradeRequestsPerSecond, Asked(50));
        Assert.Equal(250 - settings.TradeRequestBurst - (int)settings.TradeRequestsPerSecond, world.Server.Metrics.RefusedOf(Refusal.TradeBudget));
    }

    /// <summary>
    /// A thousand connections that never log in, seven or so from each of a hundred and fifty addresses: those
    /// past the share of the connections not logged in push out the oldest of the busiest addresses, and a real
    /// player from an address of its own connects and logs in beside them.
    /// </summary>
    private static void IdleConnectionsFromManyAddresses(ManualWorld world)
    {
        const int Idle = 1000, Addresses = 150;
        var settings = world.Server.World.Settings;
        int share = (int)(settings.MaxConnections * settings.PreLoginConnectionShare);
        var idle = new List<RawClient>();
        try
        {
            for (int i = 0; i < Idle; i++) idle.Add(new RawClient(world.Server.Port, ManualWorld.SafeCode, from: IPAddress.Parse($"127.0.1.{i % Addresses + 1}")));
            // Each one past the share pushes out one; once they all have, the loop holds the share exactly.
            WaitFor(() => world.Server.Metrics.RefusedOf(Refusal.PreLoginEvicted) >= Idle - share);
            Assert.Equal(share, world.OnLoop(() => world.Server.Loop.Admission.BeforeLogin));
            Assert.Equal(Idle - share, world.Server.Metrics.RefusedOf(Refusal.PreLoginEvicted));

            var player = world.Connect(from: IPAddress.Parse("127.0.2.1"));
            player.Send(ClientHead.LoginRequest, world.LoginRequestFor("真玩家"));
            Assert.True(LoginResult.TryRead(player.ReceiveHead(ServerHead.LoginResult), out var login));
            Assert.True(login.Id > 0, $"login refused with {login.Id}");
            player.Send(ClientHead.EnterGame, new EnterGame(login.Id).ToPayload());
            player.ReceiveHead(ServerHead.PlayerPosition);
            Assert.Contains(login.Id, world.Server.PlayersInGame);
            // Its own connection made room by pushing out one more idle one, never itself.
            Assert.Equal(Idle - share + 1, world.Server.Metrics.RefusedOf(Refusal.PreLoginEvicted));
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the server did not get there");
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Three new users an hour from one address: the fourth new nickname is refused (429, nothing made), while
    /// users that exist still sign in from there and other addresses make theirs; twenty minutes give one back.
    /// </summary>
    private static void NewPlatformUsersPastTheAllowance(ManualWorld world)
    {
        var settings = new ServerSettings
        {
            PlatformPort = 0, ClientId = "Client0001", ClientToken = "Token0001", PlatformRequestsPerSecond = 0, PlatformAccountsPerAddressPerHour = 3,
        };
        using var platform = new PlatformService(settings, world.Server.Database, _ => { }, clock: world.Clock);
        platform.Start();
        var busy = IPAddress.Parse("127.0.3.1");
        HttpStatusCode SignIn(IPAddress from, string nickname) => PlatformSignIn(platform.Port, from, nickname).Status;

        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, SignIn(busy, $"脚本{i}"));
        var refused = PlatformSignIn(platform.Port, busy, "脚本3");
        Assert.Equal((HttpStatusCode.TooManyRequests, PlatformService.NewUsersUsedUp), (refused.Status, refused.Message));
        Assert.Equal(HttpStatusCode.TooManyRequests, SignIn(busy, "脚本4"));
        Assert.Equal(SignInOutcome.NotCreated, world.Server.Database.SignIn("脚本3", "secret-password", TimeSpan.FromDays(1), () => false).Outcome);

        Assert.Equal(HttpStatusCode.OK, SignIn(busy, "脚本0"));
        Assert.Equal(HttpStatusCode.OK, SignIn(IPAddress.Parse("127.0.3.2"), "邻居"));
        world.Clock.Advance(TimeSpan.FromMinutes(21));
        Assert.Equal(HttpStatusCode.OK, SignIn(busy, "脚本3"));
        Assert.Equal(HttpStatusCode.TooManyRequests, SignIn(busy, "脚本5"));
    }

    /// <summary>A platform sign-in over a connection from a given loopback address.</summary>
    private static (HttpStatusCode Status, string? Message) PlatformSignIn(int port, IPAddress from, string nickname)
    {
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        using var http = new HttpClient(handler) { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        http.DefaultRequestHeaders.Add("X-Client-Id", "Client0001");
        http.DefaultRequestHeaders.Add("X-Client-Token", "Token0001");
        using var response = http.PostAsJsonAsync("signin", new { nickname, password = "secret-password" }).GetAwaiter().GetResult();
        string? message = response.IsSuccessStatusCode ? null : response.Content.ReadFromJsonAsync<PlatformError>().GetAwaiter().GetResult()?.Message;
        return (response.StatusCode, message);
    }

    private sealed record PlatformError(int Code, string Message);
}
