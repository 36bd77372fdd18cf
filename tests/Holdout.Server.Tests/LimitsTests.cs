using System.Net;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Server.Tests;

/// <summary>The limits of a public server: connections in all and per address, the login timeout, and the login and registration rates.</summary>
public sealed class LimitsTests
{
    private static readonly IPAddress First = IPAddress.Parse("127.0.0.1");
    private static readonly IPAddress Second = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// A closed connection shows up as an IOException from Sync. Other exceptions pass through and
    /// fail the test instead of counting as a refusal.
    /// </summary>
    private static bool Served(RawClient c)
    {
        try
        {
            c.Sync();
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>A client from an address, logged in as a player (not entered): it no longer counts among the connections not logged in.</summary>
    private static RawClient LoggedIn(ManualWorld world, string nick, IPAddress from)
    {
        var c = world.Connect(from: from);
        c.Send(ClientHead.LoginRequest, world.LoginRequestFor(nick));
        Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var login));
        Assert.True(login.Id > 0, $"login refused with {login.Id}");
        return c;
    }

    /// <summary>
    /// The cap in all refuses once logged-in players fill it; connections that have not logged in are pushed
    /// out instead, for which see the rows of <c>CheatingClientTests.Limits.cs</c>.
    /// </summary>
    [Fact]
    public async Task Connections_past_the_cap_per_address_or_in_all_are_closed_and_a_closed_one_frees_its_place()
    {
        await using var world = new ManualWorld(new ServerSettings { MaxConnections = 3, MaxConnectionsPerAddress = 2 });
        var a1 = LoggedIn(world, "甲", First);
        var a2 = LoggedIn(world, "乙", First);
        var a3 = world.Connect(from: First);
        Assert.True(a3.IsClosedByServer());                  // a third from one address
        var b1 = LoggedIn(world, "丙", Second);              // another address is still let in
        var b2 = world.Connect(from: Second);
        Assert.True(b2.IsClosedByServer());                  // three in all, each of them a player
        Assert.True(Served(a1) && Served(a2) && Served(b1));
        Assert.Contains(world.Lines, l => l.Contains("127.0.0.1 的连接数已达上限 2", StringComparison.Ordinal));
        Assert.Contains(world.Lines, l => l.Contains("连接数已达上限 3", StringComparison.Ordinal));

        a1.Dispose();
        await world.LineWith("客户端已断开");
        var b3 = world.Connect(from: Second);
        Assert.True(Served(b3));                             // the place a1 left
        var a4 = world.Connect(from: First);
        Assert.True(a4.IsClosedByServer());
        Assert.Equal(3, world.Server.ClientCount);
    }

    [Fact]
    public async Task A_run_of_refused_connections_is_logged_once()
    {
        await using var world = new ManualWorld(new ServerSettings { MaxConnectionsPerAddress = 1 });
        // Takes the single place and keeps it, so that the five below are refused without a gap
        // between them.
        Assert.True(Served(world.Connect()));
        for (int i = 0; i < 5; i++) Assert.True(world.Connect().IsClosedByServer());
        Assert.Single(world.Lines, l => l.Contains("的连接数已达上限", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_connection_that_has_not_logged_in_is_closed_at_the_timeout_and_a_logged_in_one_is_kept()
    {
        await using var world = new ManualWorld(new ServerSettings { LoginTimeoutSeconds = 10 });
        var silent = world.Connect();
        var (player, _) = world.Enter("甲", 20, 20);
        Assert.True(Served(silent));                         // the loop knows it from now on
        // The later connection therefore starts at 5 seconds and is due at 15.
        world.Clock.Advance(TimeSpan.FromSeconds(5));
        var later = world.Connect();
        Assert.True(Served(later));

        world.Clock.Advance(TimeSpan.FromSeconds(4.9));
        world.Server.CatchUp();
        // At 9.9 seconds it is still served. The heartbeats sent by Served do not put off the
        // deadline, as the closing at 10.1 shows.
        Assert.True(Served(silent));

        world.Clock.Advance(TimeSpan.FromSeconds(0.2));
        world.Server.CatchUp();
        Assert.True(silent.IsClosedByServer());
        Assert.Contains(world.Lines, l => l.Contains("在 10 秒内没有登录", StringComparison.Ordinal));
        Assert.True(Served(later));                          // its own deadline is five seconds on
        Assert.True(Served(player));

        // Now at 15.1 seconds, past the later deadline; the logged-in player has outlived both.
        world.Clock.Advance(TimeSpan.FromSeconds(5));
        world.Server.CatchUp();
        Assert.True(later.IsClosedByServer());
        Assert.True(Served(player));
    }

    public static TheoryData<bool> Kinds => new() { true, false };

    /// <summary>
    /// A burst of three, then one more every ten seconds. Logins use a token the platform never issued, so
    /// that the lookup refuses them with -1 while the limit answers -5; a registration refused by the limit
    /// must not have made its account, so it succeeds once the bucket has refilled.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Attempts_past_the_burst_are_refused_until_the_bucket_refills_and_other_addresses_are_not_held_up(bool logins)
    {
        // Six a minute is one token every ten seconds, with room for three.
        await using var world = new ManualWorld(new ServerSettings { LoginBurst = 3, LoginsPerMinute = 6, RegistrationBurst = 3, RegistrationsPerMinute = 6 });
        var c = world.Connect(from: First);
        // Gives each registration a fresh name, so a refusal cannot be mistaken for a name already
        // taken.
        int names = 0;
        int Try(RawClient client, string? account = null)
        {
            if (logins)
            {
                client.Send(ClientHead.LoginRequest, new LoginRequest(new string('o', 24), new string('t', 24)).ToPayload());
                Assert.True(LoginResult.TryRead(client.ReceiveHead(ServerHead.LoginResult), out var login));
                return login.Id;
            }
            client.Send(ClientHead.RegisterRequest, new RegisterRequest(account ?? $"幸存者{++names}", "口令").ToPayload());
            Assert.True(RegisterResult.TryRead(client.ReceiveHead(ServerHead.RegisterResult), out var register));
            return register.Result;
        }
        // For logins, -1 means the attempt got past the limit and failed at the lookup; for
        // registrations, 0 means the account was made.
        int allowed = logins ? -1 : 0, refused = logins ? -5 : 1;

        for (int i = 0; i < 3; i++) Assert.Equal(allowed, Try(c));
        Assert.Equal(refused, Try(c, "被拒者"));
        Assert.Equal(allowed, Try(world.Connect(from: Second)));
        // 9.9 seconds refill 0.99 of a token, which is not enough. At 10.1 there is 1.01, so the
        // refused attempts in between must have cost nothing.
        world.Clock.Advance(TimeSpan.FromSeconds(9.9));
        Assert.Equal(refused, Try(c, "被拒者"));
        // Two refusals, one line: the attempt let through from the other address did not start a
        // new run.
        Assert.Single(world.Lines, l => l.Contains("请求过于频繁", StringComparison.Ordinal));

        world.Clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(allowed, Try(c, "被拒者"));
        Assert.Equal(refused, Try(c));
        // The success just before ended the first run, so the next refusal is logged again.
        Assert.Equal(2, world.Lines.Count(l => l.Contains("请求过于频繁", StringComparison.Ordinal)));
        world.Clock.Advance(TimeSpan.FromMinutes(10));       // full again: three, not sixty
        for (int i = 0; i < 3; i++) Assert.Equal(allowed, Try(c));
        Assert.Equal(refused, Try(c));
        Assert.Equal(3, world.Lines.Count(l => l.Contains("请求过于频繁", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Logins_and_registrations_have_buckets_of_their_own()
    {
        // One token in each bucket and a clock that stands still: with a shared bucket the login
        // after the registration would be refused.
        await using var world = new ManualWorld(new ServerSettings { LoginBurst = 1, RegistrationBurst = 1 });
        var c = world.Connect();
        c.Send(ClientHead.RegisterRequest, new RegisterRequest("甲", "口令").ToPayload());
        Assert.True(RegisterResult.TryRead(c.ReceiveHead(ServerHead.RegisterResult), out var registered));
        Assert.Equal(0, registered.Result);
        c.Send(ClientHead.LoginRequest, world.LoginRequestFor("甲"));
        Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var login));
        Assert.True(login.Id > 0);
    }

    [Theory]
    [InlineData("MaxConnections", 0)]
    [InlineData("MaxConnectionsPerAddress", 0)]
    [InlineData("LoginTimeoutSeconds", 0)]
    [InlineData("LoginTimeoutSeconds", double.PositiveInfinity)]
    [InlineData("LoginBurst", 0)]
    [InlineData("LoginsPerMinute", double.NaN)]
    [InlineData("RegistrationBurst", -1)]
    [InlineData("RegistrationsPerMinute", 0)]
    [InlineData("SpawnX", 1024)]
    [InlineData("BuildingDecaySeconds", 0)]
    [InlineData("BuildingDecaySeconds", double.PositiveInfinity)]
    [InlineData("BuildReach", 0.5)]
    [InlineData("BuildReach", double.NaN)]
    public void A_limit_out_of_its_range_is_named(string setting, double value)
    {
        // Both spawn coordinates are set, so the SpawnX case changes one value of a complete pair.
        var s = new ServerSettings { SpawnX = 10, SpawnZ = 10 };
        s = setting switch
        {
            "MaxConnections" => s with { MaxConnections = (int)value },
            "MaxConnectionsPerAddress" => s with { MaxConnectionsPerAddress = (int)value },
            "LoginTimeoutSeconds" => s with { LoginTimeoutSeconds = value },
            "LoginBurst" => s with { LoginBurst = (int)value },
            "LoginsPerMinute" => s with { LoginsPerMinute = value },
            "RegistrationBurst" => s with { RegistrationBurst = (int)value },
            "RegistrationsPerMinute" => s with { RegistrationsPerMinute = value },
            "BuildingDecaySeconds" => s with { BuildingDecaySeconds = value },
            "BuildReach" => s with { BuildReach = (float)value },
            _ => s with { SpawnX = (float)value },
        };
        // The defaults must pass, or the message below could stem from something other than the
        // changed value.
        Assert.Null(new ServerSettings().Problem());
        Assert.Contains(setting, s.Problem(), StringComparison.Ordinal);
    }
}
