using System.Net;
using Holdout.Server.Net;

namespace Holdout.Server.Tests;

/// <summary>The per-address pieces of the limits: which addresses count as one, and the table of token buckets.</summary>
public sealed class AddressLimitTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7", true)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    public void Addresses_of_one_host_share_a_key(string a, string b, bool same) =>
        Assert.Equal(same, RemoteAddress.KeyOf(IPAddress.Parse(a)).Equals(RemoteAddress.KeyOf(IPAddress.Parse(b))));

    private static IPAddress Host(int i) => new([10, (byte)(i >> 16), (byte)(i >> 8), (byte)i]);

    [Fact]
    public void Full_buckets_are_forgotten_when_the_table_grows_and_an_empty_one_is_kept()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var limit = new AddressRateLimit(burst: 2, perMinute: 60, clock);
        var hammering = IPAddress.Parse("192.0.2.1");
        Assert.True(limit.TryTake(hammering, out _) && limit.TryTake(hammering, out _));
        Assert.False(limit.TryTake(hammering, out bool first));
        Assert.True(first);
        for (int i = 0; i < 1023; i++) Assert.True(limit.TryTake(Host(i), out _));
        Assert.Equal(1024, limit.Tracked);

        clock.Advance(TimeSpan.FromSeconds(1));             // a token each: the others are full again
        Assert.True(limit.TryTake(hammering, out _));        // and the hammering one spends its token at once
        Assert.True(limit.TryTake(Host(5000), out _));       // the table is at its sweep size: full buckets go
        Assert.Equal(2, limit.Tracked);
        Assert.False(limit.TryTake(hammering, out first));   // kept empty, not forgotten into a full one
        Assert.True(first);
    }
}
