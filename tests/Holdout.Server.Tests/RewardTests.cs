/*
 * Tests the two money rewards through a raw client against a ManualWorld whose clock the tests
 * move by hand. SignIn and Claim each send one request, sync, and return the answer with the money
 * from the player's last record, or null when no record came. Sign-ins go by the server's calendar
 * day and ad rewards by elapsed time, so the tests use ToLocalTime for the first and plain clock
 * advances for the second. The restart test replaces the world to read both back from a file.
 */
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Systems;
using Microsoft.Data.Sqlite;
using static Holdout.Server.Tests.SocialTestKit;

namespace Holdout.Server.Tests;

/// <summary>The daily sign-in and the advertisement reward: when they pay, how much, and that they are kept.</summary>
public sealed class RewardTests : IAsyncDisposable
{
    /// <summary>
    /// Not readonly, because the restart test puts new worlds here. That test disposes its last
    /// world itself and DisposeAsync does so again, so a world must bear being disposed twice.
    /// </summary>
    private ManualWorld world = new();

    public async ValueTask DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Single demands exactly one answer to the request. Null money means that no record of this
    /// player arrived, which the tests take as nothing paid. Records still unread from before the
    /// call would count too, so callers sync first where one may be waiting.
    /// </summary>
    private static (SignInResult Answer, int? Money) SignIn(RawClient c, int id)
    {
        c.Send(ClientHead.SignInRequest, new SignInRequest(id).ToPayload());
        var got = c.Sync();
        var info = All<PlayerInfo>(got, ServerHead.PlayerInfo, PlayerInfo.TryRead).Where(i => i.Id == id).ToList();
        return (All<SignInResult>(got, ServerHead.SignInResult, SignInResult.TryRead).Single(), info.Count > 0 ? info.Last().Money : null);
    }

    private static (int State, int? Money) Claim(RawClient c, int id)
    {
        c.Send(ClientHead.AdRewardClaim, new AdRewardClaim(id).ToPayload());
        var got = c.Sync();
        var info = All<PlayerInfo>(got, ServerHead.PlayerInfo, PlayerInfo.TryRead).Where(i => i.Id == id).ToList();
        return (All<AdRewardResult>(got, ServerHead.AdRewardResult, AdRewardResult.TryRead).Single().State, info.Count > 0 ? info.Last().Money : null);
    }

    /// <summary>Moves the clock to a time of day on the server's calendar, some days on.</summary>
    private void ToLocalTime(int daysOn, TimeSpan timeOfDay)
    {
        var zone = world.Clock.LocalTimeZone;
        var local = TimeZoneInfo.ConvertTime(world.Clock.GetUtcNow(), zone);
        // The offset is looked up for the target time, not for now, so a daylight saving change in
        // between is allowed for. From noon, one day on at 8:00 is an advance of 20 hours.
        var target = new DateTimeOffset(local.Date.AddDays(daysOn) + timeOfDay, zone.GetUtcOffset(local.Date.AddDays(daysOn) + timeOfDay));
        var by = target - world.Clock.GetUtcNow();
        Assert.True(by >= TimeSpan.Zero, "the clock only moves on");
        world.Clock.Advance(by);
    }

    [Fact]
    public void Consecutive_days_grow_the_reward_a_second_sign_in_on_a_day_pays_nothing_and_a_missed_day_starts_again()
    {
        var (c, id) = world.Enter("签到者", 10, 10);
        // A new player has 500, so the first day's 100 makes 600; the later days bring 750, 950
        // and, after the missed day, 1050.
        Assert.Equal((new SignInResult(SignInSystem.NewRun, 1, 100), (int?)600), SignIn(c, id));
        Assert.Equal((new SignInResult(SignInSystem.AlreadySignedIn, 1, 0), (int?)null), SignIn(c, id));

        ToLocalTime(1, TimeSpan.FromHours(12));
        Assert.Equal((new SignInResult(SignInSystem.RunGoesOn, 2, 150), (int?)750), SignIn(c, id));
        // Only 20 hours after the last sign-in, but on the next calendar day, so the run goes on.
        ToLocalTime(1, TimeSpan.FromHours(8));
        Assert.Equal((new SignInResult(SignInSystem.RunGoesOn, 3, 200), (int?)950), SignIn(c, id));

        ToLocalTime(2, TimeSpan.FromHours(8)); // a day missed
        Assert.Equal((new SignInResult(SignInSystem.NewRun, 1, 100), (int?)1050), SignIn(c, id));
    }

    [Fact]
    public void The_day_is_the_servers_calendar_day_not_twenty_four_hours()
    {
        var (c, id) = world.Enter("夜猫子", 10, 10);
        ToLocalTime(0, new TimeSpan(23, 59, 0));
        Assert.Equal(SignInSystem.NewRun, SignIn(c, id).Answer.State);
        // From 23:59 this leads to 00:01, a new day after two minutes; the 23 hours after it end
        // at 23:01 on that same day.
        world.Clock.Advance(TimeSpan.FromMinutes(2)); // just past midnight
        Assert.Equal(new SignInResult(SignInSystem.RunGoesOn, 2, 150), SignIn(c, id).Answer);
        world.Clock.Advance(TimeSpan.FromHours(23)); // still the same day
        Assert.Equal(SignInSystem.AlreadySignedIn, SignIn(c, id).Answer.State);
    }

    /// <summary>
    /// The first day pays 100 and each further day 50 more up to the seventh: 100 + 6 * 50 = 400,
    /// which day 8 and day 365 pay as well.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 150)]
    [InlineData(7, 400)]
    [InlineData(8, 400)]
    [InlineData(365, 400)]
    public void The_reward_grows_by_a_step_a_day_up_to_the_top_day(int day, int money) =>
        Assert.Equal(money, SignInSystem.RewardFor(new ServerSettings(), day));

    [Fact]
    public void A_sign_in_in_another_players_name_is_refused_with_state_three()
    {
        var (c, id) = world.Enter("甲", 10, 10);
        var (_, other) = world.Enter("乙", 20, 20);
        c.Sync(); // the newcomer's record, sent on its entering
        Assert.Equal((new SignInResult(SignInSystem.Refused, 0, 0), (int?)null), SignIn(c, other));
        // The refused request must not use up the sender's own sign-in for the day.
        Assert.Equal(SignInSystem.NewRun, SignIn(c, id).Answer.State);
        Assert.NotEqual(id, other);
    }

    [Fact]
    public void A_clock_set_back_gives_no_second_reward_for_a_day()
    {
        var (c, id) = world.Enter("甲", 10, 10);
        ToLocalTime(3, TimeSpan.FromHours(12));
        Assert.Equal(SignInSystem.NewRun, SignIn(c, id).Answer.State);
        // The clock now shows a day before the last sign-in. Comparing the two days for equality
        // alone would pay again, so an earlier day has to count as signed in too.
        world.Clock.Advance(TimeSpan.FromDays(-2));
        Assert.Equal(SignInSystem.AlreadySignedIn, SignIn(c, id).Answer.State);
    }

    /// <summary>
    /// The limit is inclusive: 239 minutes are too soon and 240 are enough. Each grant pays 1000,
    /// so 500 becomes 1500 and then 2500.
    /// </summary>
    [Theory]
    [InlineData(0, AdRewardSystem.TooSoon)]
    [InlineData(60, AdRewardSystem.TooSoon)]
    [InlineData(4 * 60 - 1, AdRewardSystem.TooSoon)]
    [InlineData(4 * 60, AdRewardSystem.Granted)]
    [InlineData(30 * 60, AdRewardSystem.Granted)]
    public void The_ad_reward_is_granted_once_per_four_hours(int minutesLater, int state)
    {
        var (c, id) = world.Enter("看广告的人", 10, 10);
        Assert.Equal((AdRewardSystem.Granted, (int?)1500), Claim(c, id));
        world.Clock.Advance(TimeSpan.FromMinutes(minutesLater));
        Assert.Equal(state == AdRewardSystem.Granted ? (state, 2500) : (state, (int?)null), Claim(c, id));
    }

    [Fact]
    public void A_refused_claim_does_not_move_the_interval_on()
    {
        var (c, id) = world.Enter("心急", 10, 10);
        Assert.Equal(AdRewardSystem.Granted, Claim(c, id).State);
        world.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(AdRewardSystem.TooSoon, Claim(c, id).State);
        // Four hours after the grant but only one after the refusal, so this passes only if the
        // interval runs from the last grant.
        world.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(AdRewardSystem.Granted, Claim(c, id).State);
    }

    [Fact]
    public void A_claim_in_another_players_name_grants_nothing()
    {
        var (c, _) = world.Enter("甲", 10, 10);
        var (b, other) = world.Enter("乙", 20, 20);
        c.Send(ClientHead.AdRewardClaim, new AdRewardClaim(other).ToPayload());
        // Unlike a sign-in for someone else, which is answered with Refused, such a claim gets no
        // answer at all. The other player's own claim is then still granted, so the interval was
        // not started for them.
        Assert.DoesNotContain(ServerHead.AdRewardResult, Heads(c.Sync()));
        Assert.Equal((AdRewardSystem.Granted, (int?)1500), Claim(b, other));
    }

    [Fact]
    public async Task Sign_ins_and_ad_rewards_with_their_money_survive_a_restart()
    {
        string path = Path.Combine(Path.GetTempPath(), $"holdout-rewards-{Guid.NewGuid():N}.db");
        try
        {
            // The world made by the field has no such file, so it gives way to one whose database
            // is at this path.
            await world.DisposeAsync();
            world = new ManualWorld(new ServerSettings { DatabasePath = path });
            var (c, id) = world.Enter("存档者", 10, 10);
            Assert.Equal(SignInSystem.NewRun, SignIn(c, id).Answer.State);
            Assert.Equal(AdRewardSystem.Granted, Claim(c, id).State);
            await world.DisposeAsync();

            world = new ManualWorld(new ServerSettings { DatabasePath = path });
            world.Clock.Advance(TimeSpan.FromHours(1));
            (c, id) = world.Enter("存档者", 10, 10);
            // 500 to start with, 100 for the sign-in and 1000 for the advertisement. The next day
            // adds 150 and 1000, giving 2750.
            Assert.Equal(1600, world.Player(id).Progress.Money);
            Assert.Equal(new SignInResult(SignInSystem.AlreadySignedIn, 1, 0), SignIn(c, id).Answer);
            Assert.Equal(AdRewardSystem.TooSoon, Claim(c, id).State);
            ToLocalTime(1, TimeSpan.FromHours(12));
            Assert.Equal(new SignInResult(SignInSystem.RunGoesOn, 2, 150), SignIn(c, id).Answer);
            Assert.Equal((AdRewardSystem.Granted, (int?)2750), Claim(c, id));
        }
        finally
        {
            await world.DisposeAsync();
            // Pooled connections keep the database file open after their use, and on Windows an
            // open file cannot be deleted. The -wal and -shm files are SQLite's companions to it;
            // File.Delete accepts that one is absent.
            SqliteConnection.ClearAllPools();
            foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
        }
    }
}
