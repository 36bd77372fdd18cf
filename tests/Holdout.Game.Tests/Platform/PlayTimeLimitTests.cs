/*
 * Covers the limit on play time, first as plain arithmetic and then inside the game.
 * PlayTimeLimitTests passes times in milliseconds straight to a PlayTimeLimit: Granted sets the
 * limit, TakeWarning hands out each mark once, and UsedUp tells when it is over.
 * PlayTimeInPlayTests uses the shared PlayTimeLimit.Current with a hand-moved clock and follows a
 * grant from the login screen or the HUD to the end of play.
 */
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Platform;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.Accounts;
using Holdout.Game.Tests.World;

namespace Holdout.Game.Tests.Platform;

public sealed class PlayTimeLimitTests
{
    /// <summary>
    /// An arbitrary starting point in Unix milliseconds; the results depend only on the distance
    /// from it.
    /// </summary>
    private const long Start = 1_800_000_000_000;

    /// <summary>
    /// Without a number the key is left out altogether, which is how a verdict without a time limit
    /// looks.
    /// </summary>
    private static Dictionary<string, string> Extras(int? remainingSeconds) =>
        remainingSeconds is { } s
            ? new() { ["description"] = "", [PlayTimeLimit.RemainingSecondsKey] = s.ToString(System.Globalization.CultureInfo.InvariantCulture) }
            : new() { ["description"] = "" };

    /// <summary>Every warning given while a second-by-second clock runs the grant out, with the seconds left at each.</summary>
    private static List<(int Minutes, long SecondsLeft)> WarningsOver(PlayTimeLimit limit, int grantSeconds)
    {
        var given = new List<(int, long)>();
        // Runs five seconds past the end, so a late warning would appear in the list with negative
        // seconds left.
        for (long t = 0; t <= grantSeconds + 5; t++)
        {
            long now = Start + t * 1000;
            // Taking a warning uses it up: the call returns the minutes once and 0 afterwards, so
            // each second asks only once.
            int minutes = limit.TakeWarning(now);
            if (minutes > 0) given.Add((minutes, grantSeconds - t));
        }
        return given;
    }

    /// <summary>
    /// Expected values read as minutes@seconds left. A mark counts only if it lies strictly below
    /// the grant: 601 seconds warns at 600 after one second, while 600 seconds starts with the
    /// five-minute mark. With 45 seconds no mark is below the grant.
    /// </summary>
    [Theory]
    [InlineData(20 * 60, "10@600 5@300 1@60")]
    [InlineData(10 * 60 + 1, "10@600 5@300 1@60")]
    [InlineData(10 * 60, "5@300 1@60")] // granted exactly ten minutes: that much is already on screen
    [InlineData(7 * 60, "5@300 1@60")]
    [InlineData(3 * 60, "1@60")]
    [InlineData(45, "")]
    public void Each_threshold_below_the_grant_warns_exactly_once_when_it_is_reached(int grantSeconds, string expected)
    {
        var limit = new PlayTimeLimit();
        limit.Granted(PlayTimeLimit.PlayAllowed, Extras(grantSeconds), Start);
        var given = WarningsOver(limit, grantSeconds);
        Assert.Equal(expected, string.Join(' ', given.Select(g => $"{g.Minutes}@{g.SecondsLeft}")));
    }

    [Theory]
    [InlineData(PlayTimeLimit.PlayAllowed, null)] // allowed, no time given: unlimited
    [InlineData(1030, 600)] // not allowed to play at all: nothing to count down
    [InlineData(PlayTimeLimit.PlayAllowed, -5)] // a malformed figure is no limit to count
    public void Without_a_grant_of_limited_time_nothing_is_counted_or_warned(int code, int? remaining)
    {
        var limit = new PlayTimeLimit();
        limit.Granted(code, Extras(remaining), Start);
        Assert.False(limit.Limited);
        // -1 stands for no limit, as distinct from 0 for time used up. Even a day later, UsedUp
        // stays false.
        Assert.Equal(-1, limit.RemainingMilliseconds(Start + 3_600_000));
        Assert.Empty(WarningsOver(limit, 3600));
        Assert.False(limit.UsedUp(Start + 86_400_000));
    }

    [Fact]
    public void A_clock_that_jumps_past_two_thresholds_gives_only_the_later_warning_and_the_end_comes_at_zero()
    {
        var limit = new PlayTimeLimit();
        limit.Granted(PlayTimeLimit.PlayAllowed, Extras(15 * 60), Start);
        Assert.Equal(5, limit.TakeWarning(Start + 11 * 60_000)); // 4 minutes left: past 10 and 5 at once
        // The ten-minute mark that was jumped over is dropped and not kept for the next call.
        Assert.Equal(0, limit.TakeWarning(Start + 11 * 60_000 + 1));
        // The end comes at exactly zero: one millisecond before it, time is still left.
        Assert.False(limit.UsedUp(Start + 15 * 60_000 - 1));
        Assert.Equal(1, limit.RemainingMilliseconds(Start + 15 * 60_000 - 1));
        Assert.True(limit.UsedUp(Start + 15 * 60_000));
        // A minute past the end the remainder is held at 0, so it cannot run into the -1 that
        // means no limit.
        Assert.Equal(0, limit.RemainingMilliseconds(Start + 16 * 60_000));
    }

    [Fact]
    public void A_new_verdict_replaces_the_grant_and_its_warnings()
    {
        var limit = new PlayTimeLimit();
        limit.Granted(PlayTimeLimit.PlayAllowed, Extras(20 * 60), Start);
        Assert.Equal(10, limit.TakeWarning(Start + 10 * 60_000));
        // The new grant counts from its own time, so its four minutes end at minute 14 and leave
        // one at minute 13. Its marks are also set afresh, from four minutes and not from the
        // earlier twenty.
        limit.Granted(PlayTimeLimit.PlayAllowed, Extras(4 * 60), Start + 10 * 60_000); // checked again: less is left
        Assert.Equal(0, limit.TakeWarning(Start + 12 * 60_000)); // the five-minute mark lay above the new grant
        Assert.Equal(1, limit.TakeWarning(Start + 13 * 60_000));
        limit.Granted(PlayTimeLimit.PlayAllowed, Extras(null), Start + 13 * 60_000);
        // Both earlier grants would have run out by minute 20; the verdict without a time has
        // lifted the limit.
        Assert.False(limit.UsedUp(Start + 20 * 60_000));
    }

    /// <summary>
    /// Seconds are rounded up, so 59,001 ms reads 01:00 and 00:00 appears only when nothing is
    /// left. From one hour on, the hours stand in front without a leading zero: 7,200,000 + 300,000
    /// + 7,000 ms gives 2:05:07.
    /// </summary>
    [Theory]
    [InlineData(12 * 60_000L, "剩余游戏时间 12:00")]
    [InlineData(59_001L, "剩余游戏时间 01:00")] // a part of a second counts as a whole one
    [InlineData(59_000L, "剩余游戏时间 00:59")]
    [InlineData(0L, "剩余游戏时间 00:00")]
    [InlineData(2 * 3_600_000L + 5 * 60_000L + 7_000L, "剩余游戏时间 2:05:07")]
    public void The_time_left_reads_as_minutes_and_seconds(long milliseconds, string expected) =>
        Assert.Equal(expected, PlayTimeLimit.Format(milliseconds));
}

/// <summary>
/// The same limit as the running game sees it, through the static PlayTimeLimit.Current that the
/// login screen and HUD share. Times come from the scene's own clock, so a grant and the countdown
/// agree.
/// </summary>
public sealed class PlayTimeInPlayTests
{
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 6, 1, 20, 0, 0, TimeSpan.Zero));

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static Dictionary<string, string> Seconds(int s) =>
        new() { ["description"] = "", [PlayTimeLimit.RemainingSecondsKey] = s.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    [Fact]
    public void A_verdict_at_the_login_screen_starts_the_count_on_the_game_clock()
    {
        var screen = new LoginScreen(new FakePlatform { Remembered = FakePlatform.User() }, clock: clock);
        screen.Frame(2);
        screen.Platform.Verdict(PlayTimeLimit.PlayAllowed, remainingSeconds: 90);
        // No time has passed since the verdict, so the full 90 seconds are left. This fails if the
        // login counts on any clock but the one given to it.
        Assert.Equal(90_000, PlayTimeLimit.Current.RemainingMilliseconds(Now));
        screen.Frame();
        Assert.True(screen.Buttons.Join); // a limited grant still lets the player in

        screen.Platform.Verdict(PlayTimeLimit.PlayAllowed);
        Assert.False(PlayTimeLimit.Current.Limited);
    }

    [Fact]
    public void The_hud_counts_down_warns_once_at_each_mark_and_at_zero_returns_to_a_login_that_keeps_the_player_out()
    {
        using var play = new PlayScene(clock: clock);
        // The user is set both on the fake platform and as the logged-in user, so the check made
        // at the end of play has someone to ask about.
        play.Client.Platform.Remembered = PlatformLogin.platformUser = FakePlatform.User();
        var ui = play.Host.Find(SceneNames.Ui)!;
        var remaining = ui.FindChild("HUD/" + PlayTimeNoticeBuilder.RemainingName)!;
        var warning = play.Host.Find(PlayTimeNoticeBuilder.CanvasName)!.Child(PlayTimeNoticeBuilder.WarningName)!;
        Text TextOf(Node n) => n.Child("内容")!.GetComponent<Text>()!;

        play.Frame();
        Assert.False(remaining.ActiveInHierarchy); // unlimited until a grant says otherwise

        // Eleven minutes lie above the highest mark, so all three warnings are due.
        PlayTimeLimit.Current.Granted(PlayTimeLimit.PlayAllowed, Seconds(11 * 60), Now);
        play.Frame();
        Assert.True(remaining.ActiveInHierarchy);
        Assert.Equal("剩余游戏时间 11:00", TextOf(remaining).Content);
        Assert.False(warning.ActiveInHierarchy);

        var warnings = new List<(string Text, int SecondsLeft)>();
        int leaveCallsBefore = play.Client.Platform.LeaveGameCalls;
        bool shown = false;
        int t = 0;
        // At the top of each pass the screen shows the state after t seconds. The loop normally
        // ends by the change of scene; the bound on t only stops it if that never comes.
        for (; t <= 11 * 60 && play.Host.Scenes.ActiveScene.Name == SceneNames.Game; t++)
        {
            bool now = warning.ActiveInHierarchy;
            // Only the moment a warning appears is noted, so one that stays up for several seconds
            // is counted once.
            if (now && !shown) warnings.Add((TextOf(warning).Content, 11 * 60 - t));
            shown = now;
            if (t == 11 * 60 - 90) Assert.Equal("剩余游戏时间 01:30", TextOf(remaining).Content);
            if (t == 11 * 60 - 300 + 7) Assert.True(now); // still up seven seconds on
            // The five-minute warning comes up at t = 360; it is looked for at 367 and must be
            // gone at 369.
            if (t == 11 * 60 - 300 + 9) Assert.False(now); // and gone after eight
            clock.Advance(TimeSpan.FromSeconds(1));
            play.Frame();
        }
        Assert.Equal([("游戏时间还剩 10 分钟", 600), ("游戏时间还剩 5 分钟", 300), ("游戏时间还剩 1 分钟", 60)], warnings);

        // At zero: the platform is told the game is left and asked again, and play ends through "Start".
        Assert.Equal(11 * 60, t);
        Assert.Equal("Start", play.Host.Scenes.ActiveScene.Name);
        Assert.Equal(leaveCallsBefore + 1, play.Client.Platform.LeaveGameCalls);
        Assert.Contains(FakePlatform.User().ObjectId, play.Client.Platform.Checks);
        Assert.False(PlayTimeLimit.Current.Limited);

        // The Start scene leads on to the login by itself within these frames.
        play.Frame(6);
        Assert.Equal(SceneNames.Login, play.Host.Scenes.ActiveScene.Name);
        var login = play.Host.Find("UI")!.FindChild("Panel/背景/登录窗口")!;
        play.Frame();
        Assert.Equal("今日游戏时间已用完，请明天再来", login.Child("账号状态")!.GetComponent<Text>()!.Content);
        // The join button is hidden, so the message is shown and the player cannot go straight
        // back in.
        Assert.False(login.Child("joinGameButton")!.ActiveSelf);
    }
}
