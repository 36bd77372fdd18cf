/*
 * Checks the nickname rule twice: directly through PlatformNickname.Problem, where null means
 * acceptable and any text is the reason for refusal, and then through a whole client started with
 * AutoLogin set. The client tests share the Client helper, which runs a host against a fake
 * platform and hands back the logged errors and a login counter. A refused name must show its
 * reason in the error window without reaching the platform, while an accepted one must sign in.
 */
using Holdout.Engine.Diagnostics;
using Holdout.Game.Accounts;
using Holdout.Game.Client;
using Holdout.Game.Net;

namespace Holdout.Game.Tests.Accounts;

/// <summary>The unattended sign-in's nickname: one the platform would change is refused at once, with the reason.</summary>
public sealed class AutoLoginNameTests
{
    /// <summary>
    /// The full-width Ｋ must pass unchanged, so the check may not fold compatibility forms into
    /// plain letters.
    /// </summary>
    [Theory]
    [InlineData("阿明")]
    [InlineData("abcdefghijkl")] // twelve characters, the field's limit
    [InlineData("六个汉字昵称")] // eighteen bytes
    [InlineData("Ｋing")]
    public void A_name_the_platform_keeps_as_it_is_passes(string name) => Assert.Null(PlatformNickname.Problem(name));

    /// <summary>
    /// Length is limited twice: seven Chinese characters fit the twelve-character field but take 21
    /// bytes in UTF-8, one over the limit of 20. The e plus combining accent is refused because
    /// composing it yields a different string.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklm", "超过 12 个字符，登录框会把它截成“abcdefghijkl”")]
    [InlineData(" 阿明", "前后有空白")]
    [InlineData("阿明 ", "前后有空白")]
    [InlineData("e\u0301clair", "会被平台改写为“\u00e9clair”")]
    [InlineData("七个汉字的昵称", "过长（最多 20 字节")]
    [InlineData("阿\u200b明", "控制字符或不可见字符")]
    [InlineData("阿\t明", "控制字符或不可见字符")]
    [InlineData("   ", "昵称不能为空")]
    public void A_name_the_platform_would_cut_rewrite_or_refuse_is_refused_with_why(string name, string said)
    {
        var problem = PlatformNickname.Problem(name);
        Assert.NotNull(problem);
        // Matches a fragment only, so the wording around it can change without breaking the cases.
        Assert.Contains(said, problem, StringComparison.Ordinal);
    }

    private static (Holdout.Engine.Core.EngineHost Host, FakePlatform Platform, List<string> Errors, Func<int> Logins) Client(string name)
    {
        var log = new Log();
        var errors = new List<string>();
        // Attached before the client is created, so errors logged during creation are caught too.
        log.AddListener((level, line) => { if (level == LogLevel.Error) errors.Add(line); });
        int logins = 0;
        // The counter goes up only when the platform asks for a login result, which makes it
        // evidence of a sign-in attempt.
        var platform = new FakePlatform { NextLogin = () => { logins++; return FakePlatform.User(nickname: name); } };
        var host = GameClient.Create(log, new ClientSettings { ServerPort = 9, AutoLogin = name }, platform: platform);
        // Half a second of simulated frames, giving start-up and the automatic sign-in time to
        // run.
        for (int i = 0; i < 30; i++) host.Tick(1f / 60f);
        // The count is returned as a delegate so that the caller reads its current value, not a
        // copy.
        return (host, platform, errors, () => logins);
    }

    [Fact]
    public void A_thirteen_character_name_is_refused_at_start_in_the_error_window_and_never_signs_in()
    {
        var (host, _, errors, logins) = Client("abcdefghijklm");
        var auto = host.Find("网络/平台")!.GetComponent<AutoLogin>()!;
        Assert.StartsWith("自动登录失败: 昵称“abcdefghijklm”超过 12 个字符", auto.Refused, StringComparison.Ordinal);
        Assert.Contains(auto.Refused, errors);
        var window = host.Find("网络系统基础")!.FindChild("错误界面/错误窗口")!;
        Assert.True(window.ActiveInHierarchy);
        Assert.Equal("错误: " + AutoLogin.RefusedNicknameError, window.Child("标题")!.GetComponent<Holdout.Engine.UI.Text>()!.Content);
        Assert.Equal(auto.Refused, window.Child("错误信息")!.GetComponent<Holdout.Engine.UI.Text>()!.Content);
        Assert.Equal(0, logins());
        Assert.False(host.Find("UI")!.FindChild("平台登录窗口")!.ActiveSelf);
    }

    [Fact]
    public void A_name_the_platform_keeps_goes_on_to_sign_in()
    {
        var (host, _, errors, logins) = Client("阿明");
        Assert.Null(host.Find("网络/平台")!.GetComponent<AutoLogin>()!.Refused);
        Assert.Empty(errors);
        // Exactly one: later frames must not sign in again.
        Assert.Equal(1, logins());
    }
}
