using System.Reflection;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Protocol.Tests;

public class MessageLayoutTests
{
    public static TheoryData<Type, int, int> FixedSizes => new()
    {
        // server to client
        { typeof(ClockSync), 100, 12 }, { typeof(GameVersion), 102, 4 }, { typeof(LoginResult), 10001, 48 },
        { typeof(RegisterResult), 20001, 4 }, { typeof(MapSize), 30000, 8 }, { typeof(TileChanged), 30002, 10 },
        { typeof(WeatherState), 30003, 8 }, { typeof(AirdropPosition), 30004, 8 }, { typeof(PlayerSyncMove), 40000, 28 },
        { typeof(PlayerInfo), 40001, 82 }, { typeof(EnemyInfo), 40002, 60 }, { typeof(EnemyStateChange), 40003, 8 },
        { typeof(PlayerShot), 40004, 28 }, { typeof(PlayerRemoved), 40005, 4 }, { typeof(PlayerMelee), 40006, 24 },
        { typeof(DeathNotice), 40008, 28 }, { typeof(RespawnDone), 40009, 0 }, { typeof(KillNotice), 40011, 40 },
        { typeof(DealResult), 50002, 4 }, { typeof(LootBoxClosed), 50004, 0 }, { typeof(LootBoxChanged), 50005, 0 },
        { typeof(MaintainInfo), 50007, 12 }, { typeof(MaintainUpdate), 50008, 8 }, { typeof(MoveLock), 50010, 4 },
        { typeof(BuildingUseState), 50011, 2 }, { typeof(TeleportResult), 50017, 4 }, { typeof(TeleportAsk), 50018, 4 },
        { typeof(AdRewardResult), 50019, 4 }, { typeof(SignInResult), 50020, 12 }, { typeof(LevelUp), 50021, 0 },
        { typeof(PlayerStats), 400011, 50 }, { typeof(PlayerPosition), 400012, 12 },
        // client to server
        { typeof(TestPing), 1, 0 }, { typeof(AnnouncementQuery), 2, 0 }, { typeof(Heartbeat), 100, 12 }, { typeof(VersionQuery), 102, 0 },
        { typeof(LoginRequest), 10000, 60 }, { typeof(EnterGame), 10002, 4 }, { typeof(RegisterRequest), 20000, 40 },
        { typeof(RenameRequest), 20002, 24 }, { typeof(AttributeUpgrade), 20003, 6 }, { typeof(MapSizeQuery), 30000, 0 },
        { typeof(ChunkRequest), 30001, 12 }, { typeof(TileEdit), 30002, 10 }, { typeof(WeatherQuery), 30003, 0 },
        { typeof(AirdropQuery), 30004, 0 }, { typeof(MoveReport), 40001, 28 }, { typeof(ShotHitEnemy), 40002, 20 },
        { typeof(FireReport), 40003, 20 }, { typeof(WeaponSelect), 40004, 6 }, { typeof(MeleeHitEnemy), 40005, 8 },
        { typeof(ShotHitPlayer), 40006, 20 }, { typeof(MeleeHitPlayer), 40007, 12 }, { typeof(RespawnRequest), 40008, 4 },
        { typeof(ExplosionReport), 40009, 16 }, { typeof(ShotHitBuilding), 40010, 16 }, { typeof(StoreQuery), 50001, 0 },
        { typeof(BuyRequest), 50002, 10 }, { typeof(LootBoxQuery), 50003, 12 }, { typeof(LootBoxClose), 50004, 8 },
        { typeof(LootBoxTake), 50005, 20 }, { typeof(BuildRequest), 50006, 16 }, { typeof(MaintainQuery), 50007, 12 },
        { typeof(AddMaterialRequest), 50008, 16 }, { typeof(PermissionsQuery), 50009, 12 }, { typeof(PermissionGrant), 50010, 16 },
        { typeof(PermissionRevoke), 50011, 16 }, { typeof(BuildingEnter), 50012, 12 }, { typeof(BuildingExit), 50013, 12 },
        { typeof(LightToggle), 50014, 5 }, { typeof(PurificationBoxQuery), 50016, 0 }, { typeof(TeleportRequest), 50017, 8 },
        { typeof(TeleportAnswer), 50018, 5 }, { typeof(AdRewardClaim), 50019, 4 }, { typeof(SignInRequest), 50020, 4 },
    };

    [Theory]
    [MemberData(nameof(FixedSizes))]
    public void Each_fixed_message_has_its_head_and_length_and_refuses_a_shorter_payload(Type type, int head, int size)
    {
        Assert.Equal(head, (int)type.GetField("Head")!.GetValue(null)!);
        Assert.Equal(size, (int)type.GetField("Size")!.GetValue(null)!);
        var message = Activator.CreateInstance(type)!;
        var payload = (byte[])type.GetMethod("ToPayload")!.Invoke(message, null)!;
        Assert.Equal(size, payload.Length);

        var tryRead = type.GetMethod("TryRead", BindingFlags.Public | BindingFlags.Static)!;
        var full = new byte[size];
        Assert.True(Read(tryRead, full));
        if (size > 0) Assert.False(Read(tryRead, new byte[size - 1]));
    }

    private static bool Read(MethodInfo tryRead, byte[] payload)
    {
        // ReadOnlySpan parameters cannot go through reflection; call through a typed delegate.
        var generic = typeof(MessageLayoutTests).GetMethod(nameof(ReadTyped), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(tryRead.DeclaringType!);
        return (bool)generic.Invoke(null, [tryRead, payload])!;
    }

    private delegate bool TryReadOf<T>(ReadOnlySpan<byte> p, out T message);

    private static bool ReadTyped<T>(MethodInfo tryRead, byte[] payload) =>
        tryRead.CreateDelegate<TryReadOf<T>>()(payload, out _);

    [Fact]
    public void Player_info_reads_every_field_from_its_offset()
    {
        var bytes = new Bytes().I32(42).I32(12399).I32(100).I32(-250).I32(87).Text("幸存者", 20)
            .I32(270).I32(70000).I32(3).I32(4).I32(999).I32(5).I64(123456789012).U8(1).U8(0).I32(55).I32(150).ToArray();
        Assert.Equal(82, bytes.Length);
        Assert.True(PlayerInfo.TryRead(bytes, out var m));
        Assert.Equal(42, m.Id);
        Assert.Equal(123.99f, m.PosX, 4);
        Assert.Equal(1f, m.PosY, 4);
        Assert.Equal(-2.5f, m.PosZ, 4);
        Assert.Equal(87, m.HP);
        Assert.Equal("幸存者" + new string('\0', 11), m.Nick);
        Assert.Equal(270f, m.Rotation);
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
        Assert.StartsWith("阿明\0", m.Nick, StringComparison.Ordinal);
    }

    [Fact]
    public void Player_stats_mix_int32_and_int16_fields()
    {
        var b = new Bytes();
        for (int i = 1; i <= 10; i++) b.I32(i * 10);
        b.I16(80).I16(100).I16(3).I16(250).I16(2);
        Assert.True(PlayerStats.TryRead(b.ToArray(), out var m));
        Assert.Equal((10, 40, 100), (m.LightAmmo, m.MaxHP, m.Armor));
        Assert.Equal((80, 100, 3, 250, 2), (m.Hunger, m.MaxHunger, m.Level, m.Exp, m.AttributePoints));
    }

    [Theory]
    [InlineData(12.345f, 1234)]
    [InlineData(-0.019f, -1)]
    public void A_move_report_carries_truncated_centimetres(float x, int wire)
    {
        var p = new MoveReport(9, x, 2f, 3f, 4f, 90.5f, 5f).ToPayload();
        Assert.Equal(new Bytes().I32(9).I32(wire).I32(200).I32(300).I32(400).I32(9050).I32(500).ToArray(), p);
    }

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
        long id = LootBoxId.Of(3000, 7);
        Assert.Equal(-1294967289L, id);
        Assert.Equal(new Bytes().I32(5).I64(-1294967289L).ToArray(), new LootBoxQuery(5, id).ToPayload());
    }

    [Fact]
    public void A_chat_line_carries_its_byte_count_plus_one_and_a_zero_byte()
    {
        var p = new ChatSend(3, "abc").ToPayload();
        Assert.Equal(new Bytes().I32(3).I32(4).Raw((byte)'a', (byte)'b', (byte)'c', 0).ToArray(), p);
        Assert.True(ChatSend.TryRead(p, out var back));
        Assert.Equal("abc", back.Text);
    }

    [Fact]
    public void Text_fields_are_zero_padded_and_cut_at_a_whole_character()
    {
        var p = new RegisterRequest("账号", "密码很长很长很长很长很长").ToPayload();
        Assert.Equal(new Bytes().Text("账号", 20).ToArray(), p[..20]);
        // 18 bytes hold six three-byte characters; the seventh would not fit whole.
        Assert.Equal(new Bytes().Text("密码很长很长", 20).ToArray(), p[20..]);
    }

    [Fact]
    public void Store_lists_find_their_entries_by_the_stride()
    {
        var two = new Bytes().I32(2).I32(11).I32(100).I32(1).I32(0).I32(12).I32(200).I32(2).I32(0).ToArray();
        Assert.Equal(36, two.Length);
        Assert.True(StoreList.TryRead(two, out var list));
        Assert.Equal([new StoreEntry(11, 100, 1), new StoreEntry(12, 200, 2)], list!.Entries);

        var size28 = new Bytes().I32(2).I32(11).I32(100).I32(1).I32(12).I32(200).I32(2).ToArray();
        Assert.True(StoreList.TryRead(size28, out list));
        Assert.Equal([new StoreEntry(11, 100, 1), new StoreEntry(12, 200, 2)], list!.Entries);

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
    public void Purification_boxes_are_pairs_before_a_trailing_total()
    {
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
        Assert.True(PermissionsList.TryRead(new Bytes().I32(5).I32(6).Raw(1, 2).ToArray(), out var list));
        Assert.Equal([5, 6], list!.PlayerIds);
        Assert.True(PermissionsList.TryRead([1, 2, 3], out list));
        Assert.Empty(list!.PlayerIds);
    }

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
