/*
 * Exercises the protocol inspector, mostly against a real loopback connection to a ScriptedServer.
 * Connected brings a client up to the connected status, InspectorOf fetches the inspector from the
 * network node, and the tests then run frames while heartbeats and their echoes fill the record.
 * Assertions read either the record, through Described, or the rows on screen. The tests of single
 * entries and of the ring build their data directly, since they need no traffic.
 */
using Holdout.Engine.Input;
using Holdout.Game.Net;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Net;

public sealed class ProtocolInspectorTests : IDisposable
{
    private readonly ScriptedServer server = new(ClientFixture.Key);

    public void Dispose() => server.Dispose();

    private static ProtocolInspector InspectorOf(ClientFixture c) => c.Host.Find(SceneNames.NetworkBase)!.GetComponent<ProtocolInspector>()!;

    /// <summary>
    /// Walks the record by index, which runs from newest to oldest, and keeps one direction.
    /// Describe is given the client's OnlineSystem to turn an entry into text.
    /// </summary>
    private static List<string> Described(ClientFixture c, ProtocolRecord record, bool outbound) =>
        Enumerable.Range(0, record.Count).Select(i => record[i]).Where(e => e.Outbound == outbound).Select(e => e.Describe(c.Online)).ToList();

    /// <summary>
    /// The status text changes only as frames run, so Until keeps ticking for up to five seconds. A
    /// test that gets its client here starts with a live connection.
    /// </summary>
    private ClientFixture Connected()
    {
        var c = new ClientFixture(server.Port);
        Assert.True(c.Until(() => c.Status == "服务器已连接", 5f));
        return c;
    }

    [Fact]
    public void Closed_it_records_nothing_and_open_it_shows_both_directions_decoded_by_their_message_types()
    {
        var c = Connected();
        var inspector = InspectorOf(c);
        // Two seconds of live traffic pass first, so a count of zero means that recording was off
        // and not that nothing was sent.
        c.Seconds(2f);
        Assert.Equal(0, inspector.Record.Count);
        Assert.False(inspector.Record.Recording);

        c.Host.Input.TapKey(Key.F4);
        c.Frame();
        Assert.True(inspector.Open);
        c.Seconds(1.1f); // a cycle that still asks for the version
        server.Send(ServerHead.GameVersion, new Bytes().I32(7).ToArray());
        var text = System.Text.Encoding.UTF8.GetBytes("今晚有尸潮");
        // The announcement carries its length in bytes, not in characters, before the UTF-8 text.
        server.Send(ServerHead.Announcement, new Bytes().I32(text.Length).Raw(text).ToArray());
        c.Seconds(2.5f);

        var inbound = Described(c, inspector.Record, outbound: false);
        var outbound = Described(c, inspector.Record, outbound: true);
        Assert.Contains(inbound, d => d.StartsWith("GameVersion { Version = 7", StringComparison.Ordinal));
        Assert.Contains(inbound, d => d.StartsWith("Announcement { Text = 今晚有尸潮", StringComparison.Ordinal));
        Assert.Contains(inbound, d => d.StartsWith("ClockSync { EchoedMilliseconds = ", StringComparison.Ordinal) && d.Contains("Marker = -1", StringComparison.Ordinal));
        Assert.Contains(outbound, d => d.StartsWith("Heartbeat { ClientMilliseconds = ", StringComparison.Ordinal) && d.Contains("OtherCmd = 1", StringComparison.Ordinal));
        Assert.Contains(outbound, d => d.StartsWith("VersionQuery", StringComparison.Ordinal));
        Assert.Contains(outbound, d => d.StartsWith("AnnouncementQuery", StringComparison.Ordinal));

        // The rows on screen: newest first, with time, direction and head.
        Assert.Contains(inspector.Rows, r => r.Content.Contains($"收   {ServerHead.GameVersion}  GameVersion {{ Version = 7", StringComparison.Ordinal));
        Assert.Contains(inspector.Rows, r => r.Content.Contains($"发   {ClientHead.Heartbeat}  Heartbeat {{", StringComparison.Ordinal));
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d  ", inspector.Rows[0].Content);

        // Closing empties the record as well as stopping it: the count is zero straight away and
        // is still zero after two more seconds of traffic.
        c.Host.Input.TapKey(Key.F4);
        c.Frame();
        Assert.False(inspector.Open);
        Assert.Equal(0, inspector.Record.Count);
        c.Seconds(2f);
        Assert.Equal(0, inspector.Record.Count);
    }

    [Fact]
    public void The_head_filter_keeps_only_that_head_and_a_pause_holds_the_record_still()
    {
        var c = Connected();
        var inspector = InspectorOf(c);
        inspector.Toggle();
        // The filter is typed as text, so the head is written as plain digits that do not depend
        // on the machine's culture.
        inspector.HeadFilter!.Text = ClientHead.Heartbeat.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.Seconds(3f);
        // Row slots without a message have empty text and are left out before the pattern is
        // applied.
        var shown = inspector.Rows.Where(r => r.Content.Length > 0).ToList();
        Assert.True(shown.Count >= 2, string.Join(" | ", shown.Select(r => r.Content)));
        // Both directions have a head 100: the heartbeat and its echo.
        Assert.All(shown, r => Assert.Matches($@"  (发   {ClientHead.Heartbeat}  Heartbeat|收   {ServerHead.ClockSync}  ClockSync) {{", r.Content));
        Assert.Contains(shown, r => r.Content.Contains("  发   ", StringComparison.Ordinal));
        Assert.Contains(shown, r => r.Content.Contains("  收   ", StringComparison.Ordinal));

        inspector.TogglePause();
        int held = inspector.Record.Count;
        c.Seconds(2f);
        Assert.Equal(held, inspector.Record.Count);
        inspector.TogglePause();
        c.Seconds(1.5f);
        // The count can only grow while the ring has room. The few seconds of traffic here stay
        // well below Capacity; a much longer run would hold the count at Capacity and fail this
        // line.
        Assert.True(inspector.Record.Count > held);
    }

    [Fact]
    public void Paused_it_pages_with_keys_that_no_action_holds_by_default()
    {
        var map = new Holdout.Game.Settings.ActionMap();
        // Collects the default key of each action in each slot, so a new default binding that
        // takes a paging key fails here.
        var bound = Enum.GetValues<Holdout.Game.Settings.GameAction>()
            .SelectMany(a => Enumerable.Range(0, Holdout.Game.Settings.ActionMap.KeysPerAction).Select(slot => map.KeyOf(a, slot)))
            .ToHashSet();
        Assert.DoesNotContain(ProtocolInspector.PageUpKey, bound);
        Assert.DoesNotContain(ProtocolInspector.PageDownKey, bound);

        var c = Connected();
        var inspector = InspectorOf(c);
        inspector.Toggle();
        c.Seconds(3f);
        // The pause keeps new messages from moving the rows, so a changed first row can only come
        // from paging.
        inspector.TogglePause();
        c.Seconds(0.5f);
        string newest = inspector.Rows[0].Content;
        Assert.NotEqual("", newest);
        c.Host.Input.TapKey(ProtocolInspector.PageDownKey);
        c.Seconds(0.5f);
        // Page down moves towards older entries, and page up must bring back exactly the row that
        // was first before.
        Assert.NotEqual(newest, inspector.Rows[0].Content);
        c.Host.Input.TapKey(ProtocolInspector.PageUpKey);
        c.Seconds(0.5f);
        Assert.Equal(newest, inspector.Rows[0].Content);
    }

    /// <summary>
    /// An unknown head and a payload too short for its type both give a label with the byte count
    /// instead of an exception. Head 9999 is not in the catalogue, and GameVersion needs four bytes
    /// but gets one.
    /// </summary>
    [Fact]
    public void Unknown_and_malformed_inbound_payloads_are_named_as_such()
    {
        var c = Connected();
        var unknown = new ProtocolRecord.Entry(0, false, 9999, [1, 2, 3], 3, null);
        var malformed = new ProtocolRecord.Entry(0, false, ServerHead.GameVersion, [1], 1, null);
        Assert.Equal("未登记 { 3 字节 }", unknown.Describe(c.Online));
        Assert.Equal("格式错误 { 1 字节 }", malformed.Describe(c.Online));
    }

    /// <summary>
    /// The name is sent in a fixed-width field filled up with zero characters. They must be gone
    /// from the row, or they would stand between the name and the next field.
    /// </summary>
    [Fact]
    public void A_text_field_shows_without_the_padding_of_its_fixed_width()
    {
        var c = Connected();
        var payload = new Holdout.Protocol.ServerMessages.EnemyInfo(1, 0, "行尸", 1, 580f, 0f, 12f, 0, 100, 100, 1f).ToPayload();
        var entry = new ProtocolRecord.Entry(0, false, ServerHead.EnemyInfo, payload, payload.Length, null);
        var row = ProtocolInspector.Row(entry, c.Online);
        Assert.Contains("Nick = 行尸, State = 1", row, StringComparison.Ordinal);
        Assert.DoesNotContain('\0', row);
    }

    [Fact]
    public void The_ring_keeps_the_newest_few_hundred()
    {
        // Recording is off until something turns it on, and a record that is off keeps nothing.
        var record = new ProtocolRecord { Recording = true };
        // Each message uses its own number as head. Of the numbers 0 to Capacity + 49, the first
        // fifty are overwritten, so the newest entry is Capacity + 49 and the oldest one left is
        // 50.
        for (int i = 0; i < ProtocolRecord.Capacity + 50; i++) record.OutboundRaw(i, i, 0);
        Assert.Equal(ProtocolRecord.Capacity, record.Count);
        Assert.Equal(ProtocolRecord.Capacity + 49, record[0].Head);
        Assert.Equal(50, record[ProtocolRecord.Capacity - 1].Head);
    }
}
