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

    [Theory]
    [InlineData("阿明", "阿明")]
    [InlineData("  阿明 ", "阿明")]
    [InlineData("阿明 ", "阿明")]         // no-break space
    [InlineData("　阿明　", "阿明")]   // ideographic space
    [InlineData("José", "José")]         // the accent composed with its letter
    [InlineData("a  b", "a  b")]               // inside, the spaces stay as typed
    [InlineData("ＡＢＣ", "ＡＢＣ")]            // full-width stays: only the comparison folds it
    [InlineData("阿明ㅤ", "阿明ㅤ")]   // a filler is no whitespace: the comparison drops it
    [InlineData("", "")]
    public void NormalizeName_composes_and_trims(string name, string kept)
    {
        Assert.Equal(kept, UserText.NormalizeName(name));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("   ", true)]
    [InlineData("ㅤ", true)]              // Hangul filler
    [InlineData("ㅤㅤㅤ", true)]
    [InlineData("ᅟᅠ", true)]        // Hangul choseong and jungseong fillers
    [InlineData("ﾠ", true)]              // half-width Hangul filler
    [InlineData("⠀⠀", true)]        // Braille pattern blank
    [InlineData("️", true)]              // a variation selector with nothing to vary
    [InlineData("󠄀", true)]          // one of the supplement
    [InlineData("́̈", true)]        // combining marks with no letter to sit on
    [InlineData("  ㅤ​", true)] // a mix, a format character among them
    [InlineData("a", false)]
    [InlineData("ㅤ阿", false)]
    [InlineData("❤️", false)]
    [InlineData("é", false)]
    [InlineData("é", false)]
    public void IsBlank_is_true_when_nothing_of_the_text_shows(string? text, bool blank)
    {
        Assert.Equal(blank, UserText.IsBlank(text));
    }

    /// <summary>Pairs that look alike to a player fold to one key; pairs that differ in a real letter do not.</summary>
    [Theory]
    [InlineData("阿明", "阿明ㅤ", true)]     // Hangul filler
    [InlineData("阿明", "阿ﾠ明", true)]     // half-width Hangul filler, inside
    [InlineData("阿明", "阿明️", true)]     // variation selector
    [InlineData("阿明", "阿明󠄁", true)] // variation selector supplement
    [InlineData("阿明", "阿明́", true)]     // an accent on a character it cannot compose with
    [InlineData("阿明", "阿明⠀", true)]     // Braille pattern blank
    [InlineData("abc", "ABC", true)]             // case
    [InlineData("abc", "ＡＢＣ", true)]          // full-width
    [InlineData("ﬁne", "fine", true)]            // ligature
    [InlineData("a b", "a b", true)]        // no-break space inside
    [InlineData("a b", "a 　 b", true)]      // a run of spaces
    [InlineData("José", "José", true)]     // the same letter composed or not
    [InlineData("José", "Jose", false)]          // é is a letter of its own
    [InlineData("Zoë", "Zoe", false)]
    [InlineData("阿明", "阿亮", false)]
    [InlineData("阿明", "阿 明", false)]         // a visible gap
    [InlineData("小李", "小李子", false)]
    public void FoldName_gives_look_alikes_one_key(string name, string other, bool same)
    {
        Assert.Equal(same, UserText.FoldName(name) == UserText.FoldName(other));
    }

    [Theory]
    [InlineData("ＡＢＣㅤ", "abc")]
    [InlineData("José Ⅳ", "josé iv")]
    [InlineData("阿明️́", "阿明")]
    [InlineData("ㅤ", "")]
    public void FoldName_is_its_own_key(string name, string key)
    {
        Assert.Equal(key, UserText.FoldName(name));
        Assert.Equal(key, UserText.FoldName(key));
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

    [Fact]
    public void A_broken_surrogate_pair_is_trimmed_but_not_normalised_and_is_no_blank()
    {
        Assert.Equal(LoneHigh, UserText.NormalizeName(" " + LoneHigh + " "));
        Assert.False(UserText.IsBlank("\u3164" + (char)0xD83D));
        Assert.Equal("坏", UserText.FoldName(LoneLow));
    }
}
