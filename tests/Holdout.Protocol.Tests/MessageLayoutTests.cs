/*
 * Pins the encoding rules that need more than one plain example: narrowing, rounding, text padding
 * and cutting, and payloads that are short, overlong or carry a bad count. The tests share no
 * state; each builds a payload with the Bytes helper or from a message, and compares it with what
 * the codec reads or writes. Several decoders accept surplus bytes while refusing missing ones,
 * and the tests hold both sides of that line.
 */
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Protocol.Tests;

public class MessageLayoutTests
{
    [Fact]
    public void Player_info_reads_every_field_from_its_offset()
    {
        // The fields add up to 82 bytes: five integers, 20 bytes of text, six integers, one 64-bit
        // number, two flags and two integers.
        var bytes = new Bytes().I32(42).I32(12399).I32(100).I32(-250).I32(87).Text("幸存者", 20)
            .I32(270).I32(70000).I32(3).I32(4).I32(999).I32(5).I64(123456789012).U8(1).U8(0).I32(55).I32(150).ToArray();
        Assert.Equal(82, bytes.Length);
        Assert.True(PlayerInfo.TryRead(bytes, out var m));
        Assert.Equal(42, m.Id);
        Assert.Equal(123.99f, m.PosX, 4);
        Assert.Equal(1f, m.PosY, 4);
        Assert.Equal(-2.5f, m.PosZ, 4);
        Assert.Equal(87, m.HP);
        // Three characters of three bytes fill 9 of the 20 bytes; the other 11 stay in the text as
        // zero characters.
        Assert.Equal("幸存者" + new string('\0', 11), m.Nick);
        Assert.Equal(270f, m.Rotation);
        // Only the low 16 bits of this field are kept: 70000 - 65536 = 4464.
        Assert.Equal(4464, m.CurChooseWeapon);
        Assert.Equal((3, 4, 999, 5), (m.Weapon1, m.Weapon2, m.Money, m.Weapon0));
        Assert.Equal(123456789012, m.CurSyncNum);
        Assert.True(m.OpenLight);
        Assert.False(m.CanMove);
        Assert.Equal((55, 150), (m.TemporaryMoney, m.MaxHP));
    }

    [Fact]
    public void A_login_result_keeps_its_positions_as_raw_centimetres()
    {
        var bytes = new Bytes().I32(7).Text("阿明", 20).I32(100).I32(12399).I32(100).I32(-12399).I32(500).I32(90).ToArray();
        Assert.True(LoginResult.TryRead(bytes, out var m));
        Assert.Equal((7, 100, 12399, 100, -12399, 500, 90), (m.Id, m.HP, m.XCentimetres, m.YCentimetres, m.ZCentimetres, m.Money, m.Rotation));
        // The comparison is ordinal because a culture-aware one can ignore the zero character.
        Assert.StartsWith("阿明\0", m.Nick, StringComparison.Ordinal);
    }

    [Fact]
    public void Player_stats_mix_int32_and_int16_fields()
    {
        var b = new Bytes();
        // Writes 10, 20 up to 100, so a field's value names its place: MaxHP is the fourth integer
        // and reads 40. The five 16-bit fields follow directly, without padding.
        for (int i = 1; i <= 10; i++) b.I32(i * 10);
        b.I16(80).I16(100).I16(3).I16(250).I16(2);
        Assert.True(PlayerStats.TryRead(b.ToArray(), out var m));
        Assert.Equal((10, 40, 100), (m.LightAmmo, m.MaxHP, m.Armor));
        Assert.Equal((80, 100, 3, 250, 2), (m.Hunger, m.MaxHunger, m.Level, m.Exp, m.AttributePoints));
    }

    /// <summary>
    /// Truncation goes towards zero, so -0.019 is -1.9 centimetres and becomes -1, where rounding
    /// down would give -2.
    /// </summary>
    [Theory]
    [InlineData(12.345f, 1234)]
    [InlineData(-0.019f, -1)]
    public void A_move_report_carries_truncated_centimetres(float x, int wire)
    {
        var p = new MoveReport(9, x, 2f, 3f, 4f, 90.5f, 5f).ToPayload();
        Assert.Equal(new Bytes().I32(9).I32(wire).I32(200).I32(300).I32(400).I32(9050).I32(500).ToArray(), p);
    }

    /// <summary>
    /// The results follow from adding a half and cutting towards zero: 4.6 becomes 5.1 and then 5,
    /// -4.6 becomes -4.1 and then -4. The marker goes out in whole units, not centimetres, and the
    /// caller rounds it before building the request.
    /// </summary>
    [Theory]
    [InlineData(4.6f, 5)]
    [InlineData(-4.6f, -4)]
    [InlineData(0.4f, 0)]
    public void A_build_request_rounds_its_marker_half_up(float x, int wire)
    {
        Assert.Equal(wire, FixedPoint.RoundHalfUpToWire(x));
        var p = new BuildRequest(1, FixedPoint.RoundHalfUpToWire(x), 2, 8 + 3).ToPayload();
        Assert.Equal(new Bytes().I32(1).I32(wire).I32(2).I32(11).ToArray(), p);
    }

    [Fact]
    public void A_loot_box_id_wraps_in_32_bits_and_is_widened()
    {
        // 3000 * 1000000 + 7 is 3000000007, too large for a signed 32-bit integer; less 2^32 it is
        // -1294967289. Widening to 64 bits keeps the sign, so the negative id is what goes on the
        // wire.
        long id = LootBoxId.Of(3000, 7);
        Assert.Equal(-1294967289L, id);
        Assert.Equal(new Bytes().I32(5).I64(-1294967289L).ToArray(), new LootBoxQuery(5, id).ToPayload());
    }

    [Fact]
    public void A_chat_line_carries_its_byte_count_plus_one_and_a_zero_byte()
    {
        var p = new ChatSend(3, "abc").ToPayload();
        Assert.Equal(new Bytes().I32(3).I32(4).Raw((byte)'a', (byte)'b', (byte)'c', 0).ToArray(), p);
        // Reading drops the closing zero byte again, unlike the fixed text fields, which keep
        // theirs.
        Assert.True(ChatSend.TryRead(p, out var back));
        Assert.Equal("abc", back.Text);
    }

    [Fact]
    public void Text_fields_are_zero_padded_and_cut_at_a_whole_character()
    {
        var p = new RegisterRequest("账号", "密码很长很长很长很长很长").ToPayload();
        // The payload is two fields of 20 bytes, so the first slice is the name and the second the
        // password.
        Assert.Equal(new Bytes().Text("账号", 20).ToArray(), p[..20]);
        // 18 bytes hold six three-byte characters; the seventh would not fit whole.
        Assert.Equal(new Bytes().Text("密码很长很长", 20).ToArray(), p[20..]);
    }

    [Fact]
    public void Store_lists_find_their_entries_by_the_stride()
    {
        // With 36 bytes and a count of 2 each entry spans (36 - 4) / 2 = 16 bytes, the last four
        // of which are ignored; the 28 bytes below give 12.
        var two = new Bytes().I32(2).I32(11).I32(100).I32(1).I32(0).I32(12).I32(200).I32(2).I32(0).ToArray();
        Assert.Equal(36, two.Length);
        Assert.True(StoreList.TryRead(two, out var list));
        Assert.Equal([new StoreEntry(11, 100, 1), new StoreEntry(12, 200, 2)], list!.Entries);

        var size28 = new Bytes().I32(2).I32(11).I32(100).I32(1).I32(12).I32(200).I32(2).ToArray();
        Assert.True(StoreList.TryRead(size28, out list));
        Assert.Equal([new StoreEntry(11, 100, 1), new StoreEntry(12, 200, 2)], list!.Entries);

        // A count of zero is a valid empty list, but a count of 3 followed by a single integer is
        // refused.
        Assert.True(StoreList.TryRead(new Bytes().I32(0).ToArray(), out list));
        Assert.Empty(list!.Entries);
        Assert.False(StoreList.TryRead(new Bytes().I32(3).I32(1).ToArray(), out _));
    }

    [Fact]
    public void Loot_box_items_with_a_negative_count_are_no_list()
    {
        Assert.False(LootBoxItems.TryRead(new Bytes().I32(-1).ToArray(), out _));
        Assert.False(LootBoxItems.TryRead(new Bytes().I32(2).I32(5).ToArray(), out _));
        Assert.True(LootBoxItems.TryRead(new Bytes().I32(2).I32(5).I32(6).ToArray(), out var items));
        Assert.Equal([5, 6], items!.ItemIds);
    }

    [Fact]
    public void A_stock_with_a_negative_count_or_cut_short_is_no_list_and_an_empty_one_holds_nothing()
    {
        Assert.False(PlayerStock.TryRead(new Bytes().I32(-1).ToArray(), out _));
        // Two entries need 4 + 2 * 8 = 20 bytes and only 16 are there, so nothing is returned, not
        // even the whole first entry.
        Assert.False(PlayerStock.TryRead(new Bytes().I32(2).I32(12).I32(117).I32(14).ToArray(), out _));
        // Bytes after the counted entries are ignored.
        Assert.True(PlayerStock.TryRead(new Bytes().I32(0).Raw(9, 9).ToArray(), out var empty));
        Assert.Empty(empty!.Entries);
        Assert.True(PlayerStock.TryRead(new Bytes().I32(1).I32(12).I32(117).Raw(1, 2, 3).ToArray(), out var one));
        Assert.Equal([new StockEntry(12, 117)], one!.Entries);
        // The text must list the entries themselves; a record's generated ToString would print
        // only the collection's type name.
        Assert.Equal("PlayerStock { Entries = [StockEntry { ItemId = 12, Count = 117 }] }", one.ToString());
    }

    [Fact]
    public void Purification_boxes_are_pairs_before_a_trailing_total()
    {
        // No count is sent: the last four bytes are the total and each 8 bytes before them one
        // pair, so 20 bytes hold two pairs and 4 bytes hold none.
        Assert.True(PurificationBoxList.TryRead(new Bytes().I32(10).I32(20).I32(-5).I32(7).I32(9).ToArray(), out var list));
        Assert.Equal([(10, 20), (-5, 7)], list!.Boxes);
        Assert.Equal(9, list.Total);
        Assert.True(PurificationBoxList.TryRead(new Bytes().I32(4).ToArray(), out list));
        Assert.Empty(list!.Boxes);
        Assert.Equal(4, list.Total);
        Assert.False(PurificationBoxList.TryRead([1, 2, 3], out _));
    }

    [Fact]
    public void Permission_lists_take_whole_ids_only()
    {
        // The number of ids comes from the length: 10 bytes hold two and leave two over. Even 3
        // bytes succeed, as an empty list.
        Assert.True(PermissionsList.TryRead(new Bytes().I32(5).I32(6).Raw(1, 2).ToArray(), out var list));
        Assert.Equal([5, 6], list!.PlayerIds);
        Assert.True(PermissionsList.TryRead([1, 2, 3], out list));
        Assert.Empty(list!.PlayerIds);
    }

    /// <summary>
    /// The refused cases are a length of 5 with one byte behind it, a length of -1, and a payload
    /// too short to hold the length.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c' }, true, "abc")]
    [InlineData(new byte[] { 5, 0, 0, 0, (byte)'a' }, false, null)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, false, null)]
    [InlineData(new byte[] { 1, 0 }, false, null)]
    public void Announcements_carry_their_own_length(byte[] payload, bool ok, string? text)
    {
        Assert.Equal(ok, Announcement.TryRead(payload, out var m));
        if (ok) Assert.Equal(text, m.Text);
    }

    /// <summary>
    /// Encoder and decoder are tested only against each other here, so a mistake made alike in both
    /// would pass; LayoutTableTests pins the bytes.
    /// </summary>
    [Fact]
    public void Variable_messages_round_trip()
    {
        Assert.True(Announcement.TryRead(new Announcement("欢迎").ToPayload(), out var a));
        Assert.Equal("欢迎", a.Text);
        Assert.True(ServerError.TryRead(new ServerError(20002, "名字过长").ToPayload(), out var e));
        Assert.Equal((20002, "名字过长"), (e.Type, e.Text));
        Assert.True(ChunkData.TryRead(new ChunkData(16, 32, [1, 2, 3]).ToPayload(), out var c));
        Assert.Equal((16, 32), (c!.X, c.Z));
        Assert.Equal([1, 2, 3], c.Tiles);
        Assert.True(ChatText.TryRead(new ChatText("你好").ToPayload(), out var t));
        Assert.Equal("你好", t.Text);
    }
}
