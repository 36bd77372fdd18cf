/*
 * Pins down UserText with fixed inputs: ForLog must turn a string, null included, into text that
 * stays on one log line, and IsAcceptableName must refuse names holding invisible or line-breaking
 * characters. The second class builds its strings at run time to cover unpaired surrogates.
 */
namespace Holdout.Server.Tests;

public class UserTextTests
{
    [Theory]
    [InlineData("阿明", "阿明")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("甲\n平台登录: 管理员", @"甲\n平台登录: 管理员")]
    [InlineData("a\r\nb\tc", @"a\r\nb\tc")]
    [InlineData("\u001b[2Jx\0", @"\u001B[2Jx\u0000")]
    [InlineData("abc\u202Etxt.exe", @"abc\u202Etxt.exe")]
    [InlineData("阿\u200D明\u2028", @"阿\u200D明\u2028")]
    [InlineData("tag\U000E0041", @"tag\U000E0041")]
    // A backslash is doubled, so a typed "\n" cannot pass for an escaped line feed.
    [InlineData(@"typed\n", @"typed\\n")]
    [InlineData("😀 ok", "😀 ok")]
    public void ForLog_escapes_what_would_break_or_hide_in_a_log_line(string? text, string logged)
    {
        Assert.Equal(logged, UserText.ForLog(text));
    }

    /// <summary>
    /// Control characters above ASCII (U+0085, U+009B), direction and joiner marks and the
    /// paragraph separator are refused, while an inner space and an emoji, itself a valid surrogate
    /// pair, pass.
    /// </summary>
    [Theory]
    [InlineData("阿明", true)]
    [InlineData("Zoë", true)]
    [InlineData("a b", true)]
    [InlineData("😀", true)]
    [InlineData("a\u0085b", false)]
    [InlineData("a\u009Bb", false)]
    [InlineData("\u2066x", false)]
    [InlineData("x\u200C", false)]
    [InlineData("x\u2029", false)]
    [InlineData(null, false)]
    public void IsAcceptableName_takes_only_visible_text(string? name, bool acceptable)
    {
        Assert.Equal(acceptable, UserText.IsAcceptableName(name));
    }
}

public class UserTextSurrogateTests
{
    // Built in code: a broken pair would not survive as test-case data.
    private static readonly string LoneHigh = "阿" + (char)0xD83D + "明", LoneLow = "坏" + (char)0xDC00;

    [Fact]
    public void A_broken_surrogate_pair_is_refused_and_logged_as_its_code_unit()
    {
        Assert.False(UserText.IsAcceptableName(LoneHigh));
        Assert.False(UserText.IsAcceptableName(LoneLow));
        // Only the unpaired unit is escaped, in the four-digit form; its neighbours stay readable.
        Assert.Equal(@"阿\uD83D明", UserText.ForLog(LoneHigh));
        Assert.Equal(@"坏\uDC00", UserText.ForLog(LoneLow));
    }
}
