/*
 * Sends chat messages through raw clients to a running server and checks both what the other
 * players receive and what the server writes to its log. Well-formed text goes out through
 * ChatSend, while Raw lays out payloads whose bytes no string would encode to; Lines picks the
 * chat texts out of a received batch. Where a line must not arrive, the sender's Sync comes before
 * the receiver's, so an empty result means refused and not merely late. Each test case gets a new
 * world, so counts of log lines and the players' allowances start afresh.
 */
using System.Buffers.Binary;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using static Holdout.Server.Tests.SocialTestKit;

namespace Holdout.Server.Tests;

/// <summary>Chat lines relayed to the world with the sender's name, and the lines refused.</summary>
public sealed class ChatTests : IAsyncDisposable
{
    private readonly ManualWorld world = new();

    public async ValueTask DisposeAsync() => await world.DisposeAsync();

    private static List<string> Lines(List<(int Head, byte[] Payload)> got) =>
        [.. All<ChatText>(got, ServerHead.ChatText, ChatText.TryRead).Select(t => t.Text)];

    [Fact]
    public void A_line_reaches_every_player_in_the_world_with_the_senders_name_and_is_logged()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, _) = world.Enter("乙", 120, 120); // far away: chat is not bound to the neighbourhood
        var (c, _) = world.Enter("丙", 12, 12);
        a.Send(ClientHead.ChatSend, new ChatSend(idA, "大家好，集合！").ToPayload());
        // The sender gets its own line back from the server, with the name added, just like
        // everyone else.
        Assert.Equal(["甲：大家好，集合！"], Lines(a.Sync()));
        Assert.Equal(["甲：大家好，集合！"], Lines(b.Sync()));
        Assert.Equal(["甲：大家好，集合！"], Lines(c.Sync()));
        // The log line is matched by its start and its end because the player's ID stands between
        // them.
        Assert.Contains(world.Lines, l => l.Contains("聊天 玩家 甲 (ID", StringComparison.Ordinal) && l.EndsWith(": 大家好，集合！", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value only names the case, since most of these characters cannot be seen in a test
    /// report; it becomes the failure message.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "bell", "叮\u0007" },
        { "line break", "第一行\n伪造的日志" },
        { "NUL inside", "a\0b" },
        { "right-to-left override", "abc\u202Edef" },
        { "zero-width space", "看\u200B不见" },
        { "byte-order mark", "\uFEFF你好" },
        { "empty", "" },
        { "only spaces", "   " },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Lines_with_control_or_format_characters_or_nothing_to_say_reach_no_one(string what, string text)
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, _) = world.Enter("乙", 12, 12);
        a.Send(ClientHead.ChatSend, new ChatSend(idA, text).ToPayload());
        a.Sync();
        Assert.True(Lines(b.Sync()).Count == 0, what);
    }

    /// <summary>A chat payload whose text is exactly these bytes, whatever they are.</summary>
    private static byte[] Raw(int id, byte[] text)
    {
        // Encoding a string always gives valid UTF-8, so the payload is written by hand: the
        // little-endian id at 0, the length at 4 and the text from 8. The length is one more than
        // the text's bytes, so two bytes of text are sent with a length of 3.
        var payload = new byte[ChatSend.Size + text.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, id);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), text.Length + 1);
        text.CopyTo(payload, 8);
        return payload;
    }

    [Theory]
    [InlineData(new byte[] { 0xFF })]                         // never in UTF-8
    [InlineData(new byte[] { 0x61, 0x80, 0x62 })]             // a continuation byte with no start
    [InlineData(new byte[] { 0xE4, 0xBD })]                   // a character cut short
    [InlineData(new byte[] { 0xC0, 0xAF })]                   // an overlong "/"
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]             // a surrogate half
    [InlineData(new byte[] { 0xF4, 0x90, 0x80, 0x80 })]       // past U+10FFFF
    public void A_line_that_is_not_UTF_8_reaches_no_one_and_is_logged(byte[] text)
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, _) = world.Enter("乙", 12, 12);
        a.Send(ClientHead.ChatSend, Raw(idA, text));
        a.Sync();
        Assert.Empty(Lines(b.Sync()));
        // The logged size is that of the text alone, without the extra one in the length field.
        Assert.Single(world.Lines, l => l.Contains($"甲 (ID {idA}) 的消息不是有效的 UTF-8（{text.Length} 字节）", StringComparison.Ordinal));
    }

    [Fact]
    public void Of_a_run_of_bad_lines_the_first_is_logged_and_a_line_relayed_ends_the_run()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        // These five and the two after them form one run of seven refusals. The run goes on across
        // different reasons: the last line is valid UTF-8 but has 51 × 3 = 153 bytes, over the
        // limit of 150, and still adds nothing to the log.
        for (int i = 0; i < 5; i++) a.Send(ClientHead.ChatSend, Raw(idA, [0x41, 0xFF]));
        a.Send(ClientHead.ChatSend, new ChatSend(idA, "响铃").ToPayload());
        a.Send(ClientHead.ChatSend, new ChatSend(idA, new string('长', 51)).ToPayload());
        Assert.Empty(Lines(a.Sync()));
        Assert.Single(world.Lines, l => l.StartsWith("聊天被拒绝", StringComparison.Ordinal));

        // This line passes although seven came before it at the same clock time and a burst is
        // only four, so refused lines use up none of the allowance. Being relayed, it ends the
        // run, and the next bad line is logged again, which makes two.
        a.Send(ClientHead.ChatSend, new ChatSend(idA, "正常").ToPayload());
        a.Send(ClientHead.ChatSend, Raw(idA, [0xC0, 0xAF]));
        Assert.Equal(["甲：正常"], Lines(a.Sync()));
        Assert.Equal(2, world.Lines.Count(l => l.Contains("不是有效的 UTF-8", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(50, true)]  // 150 bytes: the limit
    [InlineData(51, false)] // 153 bytes
    public void The_limit_counts_the_bytes_on_the_wire_not_the_characters(int chineseCharacters, bool relayed)
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, _) = world.Enter("乙", 12, 12);
        string text = new('字', chineseCharacters);
        a.Send(ClientHead.ChatSend, new ChatSend(idA, text).ToPayload());
        a.Sync();
        // The limit applies to the text as sent, not to the line as relayed: with 甲： in front, the
        // 150 bytes go out as 156.
        Assert.Equal(relayed ? ["甲：" + text] : [], Lines(b.Sync()));
        if (!relayed) Assert.Contains(world.Lines, l => l.Contains("153 字节，超过 150", StringComparison.Ordinal));
    }

    [Fact]
    public void A_line_in_another_players_name_is_refused()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, idB) = world.Enter("乙", 12, 12);
        // The text itself is fine; the refusal comes from the id in the payload, which is not that
        // of the player on this connection.
        a.Send(ClientHead.ChatSend, new ChatSend(idB, "我是乙").ToPayload());
        a.Sync();
        Assert.Empty(Lines(b.Sync()));
        Assert.Contains(world.Lines, l => l.Contains($"以 ID {idB} 发言", StringComparison.Ordinal));
        // Were the two ids equal, the line would not have been in another's name and the checks
        // above would prove nothing.
        Assert.NotEqual(idA, idB);
    }

    [Fact]
    public void A_burst_passes_then_lines_come_at_the_set_rate_and_the_flood_is_logged_once()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        for (int i = 0; i < 7; i++) a.Send(ClientHead.ChatSend, new ChatSend(idA, $"第{i}句").ToPayload());
        // A burst is four lines, so of the seven the last three are refused, with one log entry
        // for all of them.
        Assert.Equal(["甲：第0句", "甲：第1句", "甲：第2句", "甲：第3句"], Lines(a.Sync()));
        Assert.Single(world.Lines, l => l.Contains("发言过快", StringComparison.Ordinal));

        world.RunSeconds(2.9); // 20 lines a minute: one more every 3 s
        a.Send(ClientHead.ChatSend, new ChatSend(idA, "太早").ToPayload());
        Assert.Empty(Lines(a.Sync()));
        // Completes the 3 s that earn one line. The attempt at 2.9 s cost nothing, or this one
        // would fail as well.
        world.RunSeconds(0.1);
        a.Send(ClientHead.ChatSend, new ChatSend(idA, "可以了").ToPayload());
        a.Send(ClientHead.ChatSend, new ChatSend(idA, "又太快").ToPayload());
        Assert.Equal(["甲：可以了"], Lines(a.Sync()));
        // The early line at 2.9 s still belonged to the first run and was not logged. The relayed
        // line ended that run, so the refusal after it is the second entry.
        Assert.Equal(2, world.Lines.Count(l => l.Contains("发言过快", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_player_has_an_allowance_of_its_own()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        var (b, idB) = world.Enter("乙", 12, 12);
        for (int i = 0; i < 5; i++) a.Send(ClientHead.ChatSend, new ChatSend(idA, "刷屏").ToPayload());
        a.Sync();
        b.Send(ClientHead.ChatSend, new ChatSend(idB, "轮到我").ToPayload());
        // The fifth line of 甲 is over its burst of four, yet 乙 can still speak at the same moment.
        Assert.Equal(["甲：刷屏", "甲：刷屏", "甲：刷屏", "甲：刷屏", "乙：轮到我"], Lines(b.Sync()));
    }

    [Fact]
    public void A_text_with_a_backslash_is_relayed_as_sent_and_logged_escaped()
    {
        var (a, idA) = world.Enter("甲", 10, 10);
        // In a verbatim string this is a backslash followed by the letter n, not a line break, so
        // the text is allowed. The log doubles the backslash, while the players see it as typed.
        a.Send(ClientHead.ChatSend, new ChatSend(idA, @"路径 C:\n").ToPayload());
        Assert.Equal([@"甲：路径 C:\n"], Lines(a.Sync()));
        Assert.Contains(world.Lines, l => l.EndsWith(@": 路径 C:\\n", StringComparison.Ordinal));
    }
}
