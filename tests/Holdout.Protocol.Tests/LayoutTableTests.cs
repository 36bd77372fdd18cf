/*
 * Holds the byte layout of the protocol's messages in one table and tests the codecs against it.
 * Layouts turns the table into theory cases by type name; each case finds its row again and calls
 * Check through reflection with the message's own type, which compares head, length, encoding and
 * decoding. Two further tests guard the table itself: one compares its type names with the message
 * types found in the protocol assembly, the other looks for a head used twice in one direction. A
 * new message type therefore needs a row here, and exactly one, because the rows are looked up by
 * name.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Protocol.Tests;

/// <summary>
/// Every message layout, one row each, written down by hand field by field with a distinct non-zero value
/// in every field, so that a field at the wrong offset or two fields in the wrong order fail the row.
/// Each row is checked both ways: the bytes decode to the message and the message encodes to the bytes.
/// Positions use quarter metres so that they are exact both ways.
/// </summary>
public class LayoutTableTests
{
    /// <summary>
    /// Bytes is the expected payload without the head, which is compared on its own. Fixed tells
    /// Check whether the payload must be exactly T.Size bytes long or may be longer.
    /// </summary>
    private sealed record Row(int Head, object Message, byte[] Bytes, bool Fixed);

    /// <summary>
    /// For a message whose payload has one possible length, zero included: RespawnDone and
    /// StoreQuery are rows with no bytes at all.
    /// </summary>
    private static Row Fixed(int head, object message, Bytes bytes) => new(head, message, bytes.ToArray(), true);

    /// <summary>
    /// For a message that ends in text or a list, or carries a count, where T.Size is only a lower
    /// bound on the length.
    /// </summary>
    private static Row Variable(int head, object message, Bytes bytes) => new(head, message, bytes.ToArray(), false);

    /// <summary>A text as a decoder returns it from a fixed field: the trailing zero bytes kept as characters.</summary>
    private static string Padded(string text, int width) => text + new string('\0', width - System.Text.Encoding.UTF8.GetByteCount(text));

    /// <summary>
    /// Positions are written as centimetres, so 12.25f stands as 1225 and -2.75f as -275, but not
    /// every number is scaled: PlayerInfo's rotation 270f goes out as 270, and LoginResult holds
    /// raw centimetres already. Text in a fixed field is given through Padded, since decoding keeps
    /// the zero bytes: "阿明" takes 6 of 20 bytes and comes back with 14 zero characters. PlayerMelee
    /// has four zero integers between its id and its last field, and ChatSend counts its closing
    /// zero byte, so "abc" has length 4. Heads may repeat between the two directions.
    /// </summary>
    private static readonly Row[] Table =
    [
        // ---- server to client ----
        Variable(2, new Announcement("今日维护"), new Bytes().I32(12).Raw(System.Text.Encoding.UTF8.GetBytes("今日维护"))),
        Fixed(100, new ClockSync(1781000000123, -1), new Bytes().I64(1781000000123).I32(-1)),
        Variable(101, new ServerError(20002, "名字过长"), new Bytes().I32(20002).Raw(System.Text.Encoding.UTF8.GetBytes("名字过长"))),
        Fixed(102, new GameVersion(7), new Bytes().I32(7)),
        Fixed(10001, new LoginResult(42, Padded("阿明", 20), 87, 12399, 150, -4025, 999, 270),
            new Bytes().I32(42).Text("阿明", 20).I32(87).I32(12399).I32(150).I32(-4025).I32(999).I32(270)),
        Fixed(20001, new RegisterResult(3), new Bytes().I32(3)),
        Fixed(30000, new MapSize(9, 40), new Bytes().I32(9).I32(40)),
        Variable(30001, new ChunkData(18, 27, [5, 0, 6, 0]), new Bytes().I32(18).I32(27).Raw(5, 0, 6, 0)),
        Fixed(30002, new TileChanged(11, 23, 7), new Bytes().I32(11).I32(23).I16(7)),
        Fixed(30003, new WeatherState(720, 2), new Bytes().I32(720).I32(2)),
        Fixed(30004, new AirdropPosition(130, -44), new Bytes().I32(130).I32(-44)),
        Fixed(40000, new PlayerSyncMove(5, 12.25f, 3.5f, 12.75f, 4.25f, 90.5f, 1.75f),
            new Bytes().I32(5).I32(1225).I32(350).I32(1275).I32(425).I32(9050).I32(175)),
        Fixed(40001, new PlayerInfo(42, 12.25f, 1.5f, -2.75f, 87, Padded("幸存者", 20), 270f, 2, 3, 4, 999, 6, 123456789012, true, false, 55, 150),
            new Bytes().I32(42).I32(1225).I32(150).I32(-275).I32(87).Text("幸存者", 20).I32(270).I32(2).I32(3).I32(4).I32(999).I32(6)
                .I64(123456789012).U8(1).U8(0).I32(55).I32(150)),
        Fixed(40002, new EnemyInfo(301, 2, Padded("丧尸", 20), 1, 20.5f, 1.25f, 30.75f, 45, 200, 150, 3.5f),
            new Bytes().I32(301).I32(2).Text("丧尸", 20).I32(1).I32(2050).I32(125).I32(3075).I32(45).I32(200).I32(150).I32(350)),
        Fixed(40003, new EnemyStateChange(301, 3), new Bytes().I32(301).I32(3)),
        Fixed(40004, new PlayerShot(5, 12.25f, 3.5f, 180.25f, 2, 600, 1),
            new Bytes().I32(5).I32(1225).I32(350).I32(18025).I32(2).I32(600).I32(1)),
        Fixed(40005, new PlayerRemoved(8), new Bytes().I32(8)),
        Fixed(40006, new PlayerMelee(5, 800), new Bytes().I32(5).I32(0).I32(0).I32(0).I32(0).I32(800)),
        Fixed(40008, new DeathNotice(Padded("杀手", 20), 4, 9), new Bytes().Text("杀手", 20).I32(4).I32(9)),
        Fixed(40009, new RespawnDone(), new Bytes()),
        Fixed(40011, new KillNotice(Padded("甲", 20), Padded("乙", 20)), new Bytes().Text("甲", 20).Text("乙", 20)),
        Variable(50001, new StoreList([new StoreEntry(11, 100, 1), new StoreEntry(12, 250, 2)]),
            new Bytes().I32(2).I32(11).I32(100).I32(1).I32(12).I32(250).I32(2)),
        Fixed(50002, new DealResult(2), new Bytes().I32(2)),
        Variable(50003, new LootBoxItems([5, 6, 7]), new Bytes().I32(3).I32(5).I32(6).I32(7)),
        Fixed(50004, new LootBoxClosed(), new Bytes()),
        Fixed(50005, new LootBoxChanged(), new Bytes()),
        Fixed(50007, new MaintainInfo(1, 2, 300), new Bytes().I32(1).I32(2).I32(300)),
        Fixed(50008, new MaintainUpdate(3, 400), new Bytes().I32(3).I32(400)),
        Variable(50009, new PermissionsList([5, 6]), new Bytes().I32(5).I32(6)),
        Fixed(50010, new MoveLock(1), new Bytes().I32(1)),
        Fixed(50011, new BuildingUseState(1), new Bytes().I16(1)),
        Variable(50015, new ChatText("你好"), new Bytes().Raw(System.Text.Encoding.UTF8.GetBytes("你好"))),
        Variable(50016, new PurificationBoxList([(10, 20), (-5, 7)], 9), new Bytes().I32(10).I32(20).I32(-5).I32(7).I32(9)),
        Fixed(50017, new TeleportResult(1), new Bytes().I32(1)),
        Fixed(50018, new TeleportAsk(12), new Bytes().I32(12)),
        Fixed(50019, new AdRewardResult(1), new Bytes().I32(1)),
        Fixed(50020, new SignInResult(1, 3, 50), new Bytes().I32(1).I32(3).I32(50)),
        Fixed(50021, new LevelUp(), new Bytes()),
        Variable(50030, new PlayerStock([new StockEntry(12, 117), new StockEntry(14, 76)]), new Bytes().I32(2).I32(12).I32(117).I32(14).I32(76)),
        Fixed(50031, new HitConfirmed(HitTargets.Zombie, 42, 96, true), new Bytes().I32(1).I32(42).I32(96).Raw(1)),
        Fixed(400011, new PlayerStats(10, 20, 30, 150, 5, 6, 7, 8, 9, 11, 80, 100, 3, 250, 2),
            new Bytes().I32(10).I32(20).I32(30).I32(150).I32(5).I32(6).I32(7).I32(8).I32(9).I32(11)
                .I16(80).I16(100).I16(3).I16(250).I16(2)),
        Fixed(400012, new PlayerPosition(5, 12.25f, -3.5f), new Bytes().I32(5).I32(1225).I32(-350)),

        // ---- client to server ----
        Fixed(1, new TestPing(), new Bytes()),
        Fixed(2, new AnnouncementQuery(), new Bytes()),
        Fixed(100, new Heartbeat(1781000000123, 2), new Bytes().I64(1781000000123).I32(2)),
        Fixed(102, new VersionQuery(), new Bytes()),
        Fixed(10000, new LoginRequest(Padded("5f3a9c1e2b7d4a6f8e0c1d2b", 30), Padded("r:token-0123456789abcdefghij", 30)),
            new Bytes().Text("5f3a9c1e2b7d4a6f8e0c1d2b", 30).Text("r:token-0123456789abcdefghij", 30)),
        Fixed(10002, new EnterGame(42), new Bytes().I32(42)),
        Fixed(20000, new RegisterRequest(Padded("玩家一", 20), Padded("secret", 20)), new Bytes().Text("玩家一", 20).Text("secret", 20)),
        Fixed(20002, new RenameRequest(42, Padded("新名字", 20)), new Bytes().I32(42).Text("新名字", 20)),
        Fixed(20003, new AttributeUpgrade(42, 3), new Bytes().I32(42).I16(3)),
        Fixed(30000, new MapSizeQuery(), new Bytes()),
        Fixed(30001, new ChunkRequest(19, 12, 42), new Bytes().I32(19).I32(12).I32(42)),
        Fixed(30002, new TileEdit(40, 17, 11), new Bytes().I32(40).I32(17).I16(11)),
        Fixed(30003, new WeatherQuery(), new Bytes()),
        Fixed(30004, new AirdropQuery(), new Bytes()),
        Fixed(40001, new MoveReport(42, 12.25f, 3.5f, 12.75f, 4.25f, 90.5f, 1.75f),
            new Bytes().I32(42).I32(1225).I32(350).I32(1275).I32(425).I32(9050).I32(175)),
        Fixed(40002, new ShotHitEnemy(301, 2, 12.25f, 3.5f, 42), new Bytes().I32(301).I32(2).I32(1225).I32(350).I32(42)),
        Fixed(40003, new FireReport(42, 12.25f, 3.5f, 90.5f, 2), new Bytes().I32(42).I32(1225).I32(350).I32(9050).I32(2)),
        Fixed(40004, new WeaponSelect(42, 2), new Bytes().I32(42).I16(2)),
        Fixed(40005, new MeleeHitEnemy(301, 4), new Bytes().I32(301).I32(4)),
        Fixed(40006, new ShotHitPlayer(42, 2, 12.25f, 3.5f, 8), new Bytes().I32(42).I32(2).I32(1225).I32(350).I32(8)),
        Fixed(40007, new MeleeHitPlayer(42, 4, 8), new Bytes().I32(42).I32(4).I32(8)),
        Fixed(40008, new RespawnRequest(42), new Bytes().I32(42)),
        Fixed(40009, new ExplosionReport(42, 3, 12.25f, 3.5f), new Bytes().I32(42).I32(3).I32(1225).I32(350)),
        Fixed(40010, new ShotHitBuilding(2, 14, 29, 42), new Bytes().I32(2).I32(14).I32(29).I32(42)),
        Fixed(50001, new StoreQuery(), new Bytes()),
        Fixed(50002, new BuyRequest(42, 11, 2), new Bytes().I32(42).I32(11).I16(2)),
        Fixed(50003, new LootBoxQuery(42, -1294967289L), new Bytes().I32(42).I64(-1294967289L)),
        Fixed(50004, new LootBoxClose(3000007L), new Bytes().I64(3000007L)),
        Fixed(50005, new LootBoxTake(42, 3000007L, 11, 2), new Bytes().I32(42).I64(3000007L).I32(11).I32(2)),
        Fixed(50006, new BuildRequest(42, 5, -4, 11), new Bytes().I32(42).I32(5).I32(-4).I32(11)),
        Fixed(50007, new MaintainQuery(42, 14, 29), new Bytes().I32(42).I32(14).I32(29)),
        Fixed(50008, new AddMaterialRequest(42, 14, 29, 3), new Bytes().I32(42).I32(14).I32(29).I32(3)),
        Fixed(50009, new PermissionsQuery(42, 14, 29), new Bytes().I32(42).I32(14).I32(29)),
        Fixed(50010, new PermissionGrant(42, 14, 29, 8), new Bytes().I32(42).I32(14).I32(29).I32(8)),
        Fixed(50011, new PermissionRevoke(42, 14, 29, 8), new Bytes().I32(42).I32(14).I32(29).I32(8)),
        Fixed(50012, new BuildingEnter(42, 14, 29), new Bytes().I32(42).I32(14).I32(29)),
        Fixed(50013, new BuildingExit(42, 14, 29), new Bytes().I32(42).I32(14).I32(29)),
        Fixed(50014, new LightToggle(42, true), new Bytes().I32(42).U8(1)),
        Variable(50015, new ChatSend(42, "abc"), new Bytes().I32(42).I32(4).Raw((byte)'a', (byte)'b', (byte)'c', 0)),
        Fixed(50016, new PurificationBoxQuery(), new Bytes()),
        Fixed(50017, new TeleportRequest(42, 8), new Bytes().I32(42).I32(8)),
        Fixed(50018, new TeleportAnswer(42, true), new Bytes().I32(42).U8(1)),
        Fixed(50019, new AdRewardClaim(42), new Bytes().I32(42)),
        Fixed(50020, new SignInRequest(42), new Bytes().I32(42)),
    ];

    /// <summary>
    /// Cases are passed as names because Row is private and a public test method cannot have it as
    /// a parameter. A name also makes each message a case that is reported by itself.
    /// </summary>
    public static TheoryData<string> Layouts => new(Table.Select(r => r.Message.GetType().Name));

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_layout_reads_and_writes_its_fields_at_their_offsets(string message)
    {
        // Single throws if two rows share a type name, so a client message and a server message
        // cannot be called the same either.
        var row = Table.Single(r => r.Message.GetType().Name == message);
        // The message type is known only at run time, while Check needs it as a type argument to
        // reach the static members of IMessage. The binding flags are required: by default
        // GetMethod finds public methods only.
        var check = typeof(LayoutTableTests).GetMethod(nameof(Check), BindingFlags.NonPublic | BindingFlags.Static)!;
        try
        {
            check.MakeGenericMethod(row.Message.GetType()).Invoke(null, [row]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Invoke wraps whatever Check throws in a TargetInvocationException. Throwing the
            // inner exception again with its stack trace kept makes the test report the failed
            // assertion and its place, not the wrapper.
            ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    /// <summary>
    /// Runs one row both ways. T.Head, T.Size and T.TryRead are static members of the message type,
    /// reached through the constraint, while Length and ToPayload belong to the instance in the
    /// row.
    /// </summary>
    private static void Check<T>(Row row) where T : IMessage<T>
    {
        var message = (T)row.Message;
        Assert.Equal(row.Head, T.Head);
        // Length is checked apart from ToPayload, so a message that announces another size than it
        // writes is caught.
        Assert.Equal(row.Bytes.Length, message.Length);
        Assert.Equal(row.Bytes, message.ToPayload());

        Assert.True(T.TryRead(row.Bytes, out var decoded));
        // Compares member by member, so that lists and arrays such as ChunkData's tiles are judged
        // by their contents; plain equality could compare them by reference. Strict mode also
        // refuses members that only one side has.
        Assert.Equivalent(message, decoded, strict: true);

        // A fixed layout must match T.Size exactly. For a variable one the size is a minimum, so
        // the row may be longer but not shorter.
        if (row.Fixed) Assert.Equal(row.Bytes.Length, T.Size);
        else Assert.True(T.Size <= row.Bytes.Length);
        // A payload one byte short of the minimum must be refused and not read in part:
        // WeatherState has 8 bytes, so 7 must fail. Messages without fields are left out, since a
        // slice of length -1 would throw.
        if (T.Size > 0) Assert.False(T.TryRead(row.Bytes.AsSpan(0, T.Size - 1), out _));
    }

    [Fact]
    public void The_table_covers_every_message_type()
    {
        // Finds the types that implement IMessage<T> for some T. A closed interface such as
        // IMessage<GameVersion> is not equal to the open IMessage<>, so its generic definition is
        // compared.
        var messages = typeof(IMessage<>).Assembly.GetTypes()
            .Where(t => t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IMessage<>)))
            .Select(t => t.Name).Order();
        // Both lists are sorted and compared whole, so a type without a row, a row given twice and
        // a row for a type outside the assembly each fail.
        Assert.Equal(messages, Table.Select(r => r.Message.GetType().Name).Order());
    }

    [Fact]
    public void The_heads_of_the_table_are_distinct_in_each_direction()
    {
        // Client and server messages live in different namespaces, which here stand for the
        // direction. Head 100 is ClockSync from the server and Heartbeat from the client, which is
        // allowed; two rows with one head in the same namespace make the distinct count smaller
        // than the row count.
        foreach (var direction in Table.GroupBy(r => r.Message.GetType().Namespace))
            Assert.Equal(direction.Count(), direction.Select(r => r.Head).Distinct().Count());
    }
}
