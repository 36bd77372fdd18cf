/*
 * Checks how the login window follows three inputs: the platform user, whether play-time approval
 * is needed, and the approval verdict. The table tests PlatformLogin.Decide as a plain function,
 * and the other tests run the scene on a FakePlatform whose Verdict and NextLogin script the
 * answers. They read the outcome from the window's text and buttons, the log lines and the
 * platform's call records. The final test covers the player's own ranks, which end up in static
 * fields.
 */
using Holdout.Game.Platform;

namespace Holdout.Game.Tests.Accounts;

public class PlatformLoginTests
{
    private static readonly IReadOnlyDictionary<string, string> NoExtras = new Dictionary<string, string>();

    /// <summary>
    /// A null button means that Decide leaves it as it is, which is why the row still waiting for a
    /// verdict has four of them. The first two rows fix the precedence: without a user even verdict
    /// 500 changes nothing, and with approval off even 1234 does not stop the player.
    /// </summary>
    public static TheoryData<bool, bool, int, string?, bool?, bool?, bool?, bool?> Table => new()
    {
        // user, needs play-time approval, verdict → line, login, join, logout, real-name
        { false, true, 500, "未登录", true, false, false, false },
        { true, false, 1234, "欢迎！阿明", false, true, true, false },
        { true, true, 0, "实名认证检测中..", null, null, null, null },
        { true, true, 500, "欢迎！阿明", false, true, true, false },
        { true, true, 1030, "未满18岁的用户在此时段不能游戏", false, false, true, true },
        { true, true, 1095, "未满18岁的用户在此时段不能游戏", false, false, true, true },
        { true, true, 9002, "实名过程中点击了关闭实名窗", false, false, true, true },
        { true, true, 1234, "防沉迷系统错误1234", false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_login_screen_follows_the_user_the_rule_and_the_verdict(bool user, bool need, int code, string? line, bool? login, bool? join, bool? logout, bool? realName)
    {
        // Passed in each row, but only 1030 and 1095 take their line from it; the others must keep
        // their own text.
        var extras = new Dictionary<string, string> { ["description"] = "未满18岁的用户在此时段不能游戏" };
        var s = PlatformLogin.Decide(user ? FakePlatform.User() : null, need, code, extras);
        Assert.Equal(line, s.Info);
        Assert.Equal((login, join, logout, realName), (s.Login, s.Join, s.Logout, s.RealName));
        // The control is told of play only for an approved user. With approval off the player may
        // join, yet EnterGame stays false.
        Assert.Equal(user && need && code == 500, s.EnterGame);
    }

    [Fact]
    public void A_user_without_a_nickname_is_welcomed_alone()
    {
        Assert.Equal("欢迎！", PlatformLogin.Decide(FakePlatform.User(nickname: null), true, 500, NoExtras).Info);
    }

    [Fact]
    public void Without_a_remembered_login_the_screen_offers_only_the_login_button()
    {
        var screen = new LoginScreen(new FakePlatform());
        screen.Frame(2);
        Assert.Equal("未登录", screen.Info);
        Assert.Equal((true, false, false, false), screen.Buttons);
        Assert.Contains("当前未登录", screen.Lines);
    }

    [Fact]
    public void A_remembered_login_waits_for_its_verdict_then_offers_join_and_tells_the_control_every_frame()
    {
        var platform = new FakePlatform { Remembered = FakePlatform.User() };
        var screen = new LoginScreen(platform);
        screen.Frame(2);
        Assert.Contains("已登录", screen.Lines);
        // The remembered user's object id is what gets checked, and just once over these frames.
        Assert.Equal(["0123456789abcdef01234567"], platform.Checks);
        Assert.Equal("实名认证检测中..", screen.Info);
        Assert.Equal((true, false, false, false), screen.Buttons); // as they were

        platform.Verdict(500);
        screen.Frame(3);
        Assert.Equal("欢迎！阿明", screen.Info);
        Assert.Equal((false, true, true, false), screen.Buttons);
        // One call for each of the three frames after the verdict: EnterGame repeats while the
        // player is approved.
        Assert.Equal(3, platform.EnterGameCalls);
    }

    [Fact]
    public void After_closing_the_real_name_window_the_real_name_button_checks_again()
    {
        var platform = new FakePlatform { Remembered = FakePlatform.User() };
        var screen = new LoginScreen(platform);
        screen.Frame();
        // 9002 stands for a closed real-name window. It leaves the logout and real-name buttons,
        // and pressing the latter must ask again, hence two recorded checks.
        platform.Verdict(9002);
        screen.Connected();
        Assert.Equal((false, false, true, true), screen.Buttons);
        screen.Press("AntiAddictionButton");
        Assert.Equal(2, platform.Checks.Count);
    }

    /// <summary>
    /// The three verdicts leave different sets of buttons, so each gives the window another layout
    /// to test.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(1030)]
    [InlineData(9002)]
    public void The_login_windows_shown_rows_never_overlap_whichever_buttons_the_verdict_leaves(int code)
    {
        var platform = new FakePlatform { Remembered = FakePlatform.User() };
        var screen = new LoginScreen(platform);
        screen.Frame();
        platform.Verdict(code, "今日游戏时间已用完，请明天再来");
        screen.Connected();
        screen.Frame(2);

        // Only active children that draw something count, laid out for a 1280 by 720 screen.
        var shown = screen.Window.Children.Where(c => c.ActiveSelf && c.GetComponent<Holdout.Engine.UI.Graphic>() != null)
            .Select(c => (c.Name, Rect: Holdout.Engine.UI.UiLayout.RectOf(c, 1280, 720))).ToList();
        // Makes sure the list really holds the window's rows; an empty one would let the loops
        // below pass without comparing anything.
        Assert.Contains(shown, c => c.Name == "注册标题");
        foreach (var a in shown)
            foreach (var b in shown)
            {
                // The ordinal comparison lets each pair of names through once and skips a row
                // against itself. StateInfo is left out of the check.
                if (string.CompareOrdinal(a.Name, b.Name) >= 0 || a.Name == "StateInfo" || b.Name == "StateInfo") continue;
                var overlap = Holdout.Engine.UI.UiLayout.Intersect(a.Rect, b.Rect);
                // Rows may touch or share up to half a unit from rounding; it counts as an overlap
                // only when both width and height exceed that.
                Assert.False(overlap.Width > 0.5f && overlap.Height > 0.5f, $"{a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
            }
    }

    [Fact]
    public void A_cancelled_sign_in_is_only_logged()
    {
        // The exception is thrown from the sign-in itself. It must end up in the log with its code
        // and message and leave the window as it was for a player who is not signed in.
        var platform = new FakePlatform { NextLogin = () => throw new PlatformException(PlatformException.Cancelled, "用户取消了登录") };
        var screen = new LoginScreen(platform);
        screen.Connected();
        screen.Press("loginbutton");
        screen.Frame(2);
        Assert.Contains("encounter exception:80002 message:用户取消了登录", screen.Lines);
        Assert.Contains("登录取消", screen.Lines);
        Assert.Equal("未登录", screen.Info);
        Assert.Null(PlatformLogin.platformUser);
    }

    [Fact]
    public void Signing_in_and_out_moves_the_screen_there_and_back()
    {
        var platform = new FakePlatform { NextLogin = () => FakePlatform.User() };
        var screen = new LoginScreen(platform);
        // The verdict is scripted before the sign-in, so the welcome state is reached within the
        // two frames that follow.
        platform.Verdict(500);
        screen.PlatformLogin.login();
        screen.Frame(2);
        Assert.Contains(screen.Lines, l => l.StartsWith("login sucess:PlatformUser(objectId=0123456789abcdef01234567", StringComparison.Ordinal));
        // The log may name the user by object id but must not contain the session token.
        Assert.DoesNotContain(screen.Lines, l => l.Contains("TokenTokenTokenToken1234", StringComparison.Ordinal));
        Assert.Equal((false, true, true, false), screen.Buttons);

        screen.PlatformLogin.ExitLogin();
        screen.Frame(2);
        Assert.Equal("未登录", screen.Info);
        Assert.Equal((true, false, false, false), screen.Buttons);
        Assert.Equal(1, platform.LeaveGameCalls);
    }

    [Fact]
    public void With_play_time_approval_off_a_signed_in_user_may_join_whatever_the_verdict()
    {
        var platform = new FakePlatform { Remembered = FakePlatform.User() };
        var screen = new LoginScreen(platform);
        // Switched off after the constructor's first frame, so the window has to follow the
        // setting as it changes, not only at start-up.
        screen.PlatformLogin.NeedPlatformAntiAddiction = false;
        platform.Verdict(1234);
        screen.Frame(2);
        Assert.Equal((false, true, true, false), screen.Buttons);
    }

    [Fact]
    public async Task Own_ranks_are_read_from_both_boards_and_a_missing_entry_stops_the_query()
    {
        var platform = new FakePlatform { Remembered = FakePlatform.User() };
        var screen = new LoginScreen(platform);
        screen.Frame();
        var ranks = new PlatformRankList();
        // Rank 0 is a real entry, distinct from -1. PVP has no entry yet, so the first query must
        // finish without throwing and leave that rank at -1.
        platform.Ranks["PVE"] = 0;
        await ranks.GetSelfRanking();
        Assert.Equal(0, PlatformRankList.SelfPVERanking);
        Assert.Equal(-1, PlatformRankList.SelfPVPRanking);
        platform.Ranks["PVP"] = 3;
        await ranks.GetSelfRanking();
        Assert.Equal(3, PlatformRankList.SelfPVPRanking);
    }
}
