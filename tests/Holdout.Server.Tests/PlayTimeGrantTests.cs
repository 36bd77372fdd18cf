/*
 * Checks how much play time the platform's antiaddiction check grants, by signing users in over
 * HTTP and asking again after moving the clock. Started builds a service with the minutes and
 * verdict a test wants, on a database in memory, and SignIn and Check then talk to that service.
 * No real time has to pass, because every service here reads the same ManualClock.
 */
using System.Net.Http.Json;
using Holdout.Server.Data;
using Holdout.Server.Platform;

namespace Holdout.Server.Tests;

/// <summary>The daily play time the local platform grants, as its check answers it on a hand-moved clock.</summary>
public sealed class PlayTimeGrantTests : IAsyncDisposable
{
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly GameDatabase database = new(":memory:");
    /// <summary>
    /// Every service Started makes is kept here, so DisposeAsync can stop them all before the
    /// database they use is closed.
    /// </summary>
    private readonly List<PlatformService> services = [];

    public async ValueTask DisposeAsync()
    {
        foreach (var s in services) await s.DisposeAsync();
        database.Dispose();
    }

    /// <summary>
    /// The default verdict, 500, is the one under which the grant is counted; the test with 9002
    /// shows another.
    /// </summary>
    private PlatformService Started(int minutes, int verdict = 500)
    {
        var service = new PlatformService(new ServerSettings
        {
            PlatformPort = 0, ClientId = "Client0001", ClientToken = "Token0001", PlatformRequestsPerSecond = 0,
            PlayTimeMinutes = minutes, PlayTimeVerdict = verdict, PlayTimeDescription = "说明",
        }, database, _ => { }, clock: clock);
        services.Add(service);
        service.Start();
        return service;
    }

    private sealed record User(string ObjectId, string SessionToken);

    /// <summary>
    /// As a record it compares by value, so one Assert.Equal covers the code, the text and the
    /// seconds. RemainingSeconds is null when the answer sets no limit.
    /// </summary>
    private sealed record Verdict(int Code, string Description, int? RemainingSeconds);

    private static HttpClient Http(PlatformService service, string? session = null)
    {
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{service.Port}/") };
        http.DefaultRequestHeaders.Add("X-Client-Id", "Client0001");
        http.DefaultRequestHeaders.Add("X-Client-Token", "Token0001");
        if (session != null) http.DefaultRequestHeaders.Add("X-Session-Token", session);
        return http;
    }

    private static async Task<User> SignIn(PlatformService service, string nickname)
    {
        using var http = Http(service);
        using var response = await http.PostAsJsonAsync("signin", new { nickname, password = "secret-password" });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<User>())!;
    }

    /// <summary>
    /// A failed request throws here, so a test never takes an error body for a verdict.
    /// </summary>
    private static async Task<Verdict> Check(PlatformService service, User user)
    {
        using var http = Http(service, user.SessionToken);
        using var response = await http.PostAsJsonAsync("antiaddiction/check", new { objectId = user.ObjectId });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<Verdict>())!;
    }

    [Fact]
    public async Task By_default_time_is_unlimited()
    {
        // The minutes are taken from fresh settings, so the test follows the real default instead
        // of repeating its number.
        var service = Started(minutes: new ServerSettings().PlayTimeMinutes);
        var user = await SignIn(service, "无限");
        Assert.Equal(new Verdict(500, "说明", null), await Check(service, user));
        clock.Advance(TimeSpan.FromHours(20));
        Assert.Equal(new Verdict(500, "说明", null), await Check(service, user));
    }

    [Fact]
    public async Task The_grant_counts_down_from_the_first_check_is_not_renewed_by_checking_again_and_ends_in_the_time_limit_verdict()
    {
        var service = Started(minutes: 12);
        var user = await SignIn(service, "限时");
        Assert.Equal(new Verdict(500, "说明", 12 * 60), await Check(service, user));
        // After 100.5 seconds, 619.5 of the 720 are left; they are cut to 619, which is 720 − 101.
        clock.Advance(TimeSpan.FromSeconds(100.5));
        Assert.Equal(12 * 60 - 101, (await Check(service, user)).RemainingSeconds); // a part of a second is not granted

        // This user signs in when the first has already used time, and still gets the full 720
        // seconds.
        var other = await SignIn(service, "另一个");
        Assert.Equal(12 * 60, (await Check(service, other)).RemainingSeconds); // each user has their own

        // Now 820.5 seconds have passed since the first check, more than the 720 granted, and the
        // remainder stops at 0 instead of going negative.
        clock.Advance(TimeSpan.FromMinutes(12));
        var spent = await Check(service, user);
        Assert.Equal(new Verdict(PlatformService.TimeUsedUp, "今日游戏时间已用完，请明天再来", 0), spent);

        // The next day the grant is whole again.
        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(12 * 60, (await Check(service, user)).RemainingSeconds);
    }

    /// <summary>
    /// The 12 minutes are set but must not show: with verdict 9002 the seconds stay null and the
    /// configured text is kept.
    /// </summary>
    [Fact]
    public async Task A_verdict_that_does_not_let_the_user_play_is_answered_as_configured()
    {
        var service = Started(minutes: 12, verdict: 9002);
        var user = await SignIn(service, "实名");
        Assert.Equal(new Verdict(9002, "说明", null), await Check(service, user));
    }

    /// <summary>
    /// The two rows lie just outside the range on either side, and the first assertion shows that
    /// 1440 itself is accepted. Only Problem is asked; no service is started.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(24 * 60 + 1)]
    public void A_grant_outside_a_day_is_refused_at_start(int minutes)
    {
        Assert.Null(new ServerSettings { PlayTimeMinutes = 24 * 60 }.Problem());
        Assert.StartsWith("PlayTimeMinutes must be 0 (unlimited) to 1440", new ServerSettings { PlayTimeMinutes = minutes }.Problem(), StringComparison.Ordinal);
    }
}
