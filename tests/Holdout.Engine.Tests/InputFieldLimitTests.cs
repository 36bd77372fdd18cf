/*
 * Checks that InputField cuts text at ByteLimit, counted in UTF-8 bytes, and at CharacterLimit,
 * never splitting a character, whether the text comes through Receive or the Text setter. A limit
 * of 0 means none.
 */
using System.Text;
using Holdout.Engine.UI;

namespace Holdout.Engine.Tests;

public class InputFieldLimitTests
{
    [Theory]
    [InlineData(5, 0, "abcdefg", "abcde")]
    [InlineData(6, 0, "幸存者们", "幸存")]
    [InlineData(7, 0, "幸存者们", "幸存")]
    [InlineData(9, 0, "幸存者们", "幸存者")]
    [InlineData(6, 0, "a😀😀", "a😀")]
    [InlineData(4, 0, "a😀", "a")]
    [InlineData(20, 3, "幸存者们", "幸存者")]
    [InlineData(0, 0, "不限长度的名字", "不限长度的名字")]
    public void Typing_and_setting_both_stop_at_the_byte_limit(int bytes, int characters, string input, string kept)
    {
        var typed = new InputField { ByteLimit = bytes, CharacterLimit = characters };
        typed.Receive(new StringBuilder(input));
        Assert.Equal(kept, typed.Text);

        var set = new InputField { ByteLimit = bytes, CharacterLimit = characters, Text = input };
        Assert.Equal(kept, set.Text);
    }

    [Fact]
    public void A_character_refused_for_room_does_not_stop_a_smaller_one_after_it()
    {
        var field = new InputField { ByteLimit = 5 };
        // "abc" takes 3 of the 5 bytes; 幸 needs 3 more and is skipped, then "d" still fits as the
        // fourth.
        field.Receive(new StringBuilder("abc幸d"));
        Assert.Equal("abcd", field.Text);
    }
}
