using System.Net;
using Holdout.Server.Metrics;
using Holdout.Server.Net;

namespace Holdout.Server.Tests;

/// <summary>Connections that have not logged in: which one makes room for a newcomer, and how soon a silent one goes.</summary>
public sealed class PreLoginTests
{
    private static readonly IPAddress A = IPAddress.Parse("10.0.0.1"), B = IPAddress.Parse("10.0.0.2"), C = IPAddress.Parse("10.0.0.3");

    private static List<string> TakeAll(IdleConnections<string> idle)
    {
        var taken = new List<string>();
        while (idle.TryTakeEvictee(out var next)) taken.Add(next);
        return taken;
    }

    [Fact]
    public void The_oldest_of_the_address_holding_the_most_goes_first_and_of_tied_addresses_the_one_whose_oldest_came_first()
    {
        var idle = new IdleConnections<string>();
        idle.Add("c0", C, 0);
        idle.Add("a1", A, 1);
        idle.Add("a2", A, 2);
        idle.Add("b3", B, 3);
        idle.Add("b4", B, 4);
        idle.Add("a5", A, 5);
        // A holds three; then A and B hold two each, A's oldest the older; then B two, A one; then one each.
        Assert.Equal(["a1", "a2", "b3", "c0", "b4", "a5"], TakeAll(idle));
        Assert.Equal(0, idle.Count);
    }

    [Fact]
    public void A_connection_logging_in_is_not_pushed_out_and_one_refused_comes_back_in_its_place()
    {
        var idle = new IdleConnections<string>();
        idle.Add("a1", A, 1);
        idle.Add("a2", A, 2);
        idle.Add("a3", A, 3);
        idle.Add("b4", B, 4);
        idle.Add("b5", B, 5);
        Assert.True(idle.Remove("a1"));                       // its login is being looked up
        Assert.False(idle.Remove("a1"));
        Assert.True(idle.TryTakeEvictee(out var first));
        Assert.Equal("a2", first);                            // A and B tie at two; A's oldest left is older
        idle.Add("a1", A, 1);                                 // its login refused: idle again, the oldest of A
        Assert.Equal(["a1", "b4", "a3", "b5"], TakeAll(idle));
        Assert.False(idle.TryTakeEvictee(out _));
    }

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

    [Fact]
    public async Task A_silent_connection_that_has_not_logged_in_is_closed_after_the_pre_login_silence_and_others_are_kept()
    {
        await using var world = new ManualWorld(new ServerSettings { PreLoginSilenceSeconds = 5, LoginTimeoutSeconds = 60 });
        var silent = world.Connect();
        var beating = world.Connect();
        var (player, _) = world.Enter("安静的玩家", 20, 20);
        Assert.True(Served(silent) && Served(beating));      // the loop has heard each of them now
        for (int second = 1; second <= 5; second++)
        {
            world.Clock.Advance(TimeSpan.FromSeconds(1));
            world.RunSeconds(1);
            Assert.True(Served(beating));
        }
        world.Clock.Advance(TimeSpan.FromSeconds(0.5));
        world.RunSeconds(1);
        Assert.True(silent.IsClosedByServer());
        Assert.Contains(world.Lines, l => l.Contains("未登录且 5 秒没有发送任何消息", StringComparison.Ordinal));
        Assert.Equal(1, world.Server.Metrics.RefusedOf(Refusal.PreLoginSilence));
        Assert.True(Served(beating));                        // it spoke every second
        Assert.True(Served(player));                         // a player in the world is not held to it
    }
}
