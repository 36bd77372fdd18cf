/*
 * Drives the receive and send buffers of OnlineSystem by hand and checks what comes out. Arrive
 * places bytes at the receive tail as a socket read would, ParsePass cuts frames from them, and
 * the Dispatched hook notes each head and payload. The send tests set ConnectState themselves and
 * then look at Send_Tail and Send_Buf. Game version, network time and the full flag are static on
 * OnlineSystem, so the tests read them there and not from the connection record.
 */
using Holdout.Game.Net;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Net;

/// <summary>The byte layer on the connection record itself, with no socket.</summary>
public sealed class FrameBufferTests
{
    private readonly ClientFixture client;
    private readonly OnlineSystem online;
    private readonly ServerInfo data;
    private readonly List<(int Head, byte[] Payload)> dispatched = [];

    public FrameBufferTests()
    {
        client = new ClientFixture(port: 9); // nothing listens there; these tests never connect
        client.Frame();
        online = client.Online;
        data = online.ServerData!;
        // The payload is cut to its size, which also copies it, so the recorded bytes stay as they
        // were when later frames reuse the buffer.
        online.Dispatched = (head, payload, size) => dispatched.Add((head, payload[..size]));
    }

    /// <summary>
    /// Appends at Recv_Tail, so calls without a ParsePass between them build one continuous stream.
    /// HaveData has to be set as well, because no socket callback does it here.
    /// </summary>
    private void Arrive(byte[] bytes)
    {
        bytes.CopyTo(data.Recv_Buf, data.Recv_Tail);
        data.Recv_Tail += bytes.Length;
        data.HaveData = true;
    }

    private static byte[] Frame(int head, params byte[] payload) => FrameCodec.ServerFrame(head, payload, ClientFixture.Key);

    [Fact]
    public void A_frame_over_two_reads_is_dispatched_once_whole_after_the_second()
    {
        // The payload is a little-endian int32, so 9, 0, 0, 0 reads as version 9.
        var f = Frame(ServerHead.GameVersion, 9, 0, 0, 0);
        Arrive(f[..6]);
        // An incomplete frame is no failure: the pass returns true and the six bytes stay buffered
        // for the next read.
        Assert.True(online.ParsePass());
        Assert.Empty(dispatched);
        Arrive(f[6..]);
        Assert.True(online.ParsePass());
        var (head, payload) = Assert.Single(dispatched);
        Assert.Equal(ServerHead.GameVersion, head);
        Assert.Equal([9, 0, 0, 0], payload);
        Assert.Equal(9, OnlineSystem.CurServerGameVersion);
        Assert.Contains(client.Lines, l => l.Line == "收到头消息: 102数据大小：4");
    }

    [Fact]
    public void Ten_bytes_wait_and_an_empty_frame_reaches_the_dispatcher_with_an_empty_payload()
    {
        var f = Frame(40009);
        Arrive(f[..10]);
        online.ParsePass();
        Assert.Empty(dispatched);
        Arrive(f[10..]);
        online.ParsePass();
        Assert.Single(dispatched);
        Assert.Empty(dispatched[0].Payload);
    }

    [Fact]
    public void Junk_and_negative_lengths_are_skipped_and_the_frames_after_them_found()
    {
        var negative = Frame(7, 1, 2, 3, 4);
        // Byte 10 is the high byte of the length field, so flipping its top bit turns the length
        // negative.
        negative[10] ^= 0x80;
        Arrive([1, 2, 3]);
        Arrive(negative);
        Arrive(Frame(ServerHead.RegisterResult, 0, 0, 0, 0));
        online.ParsePass();
        // Neither the three junk bytes nor head 7 reaches the hook; parsing picks up again at the
        // next good frame.
        Assert.Equal([ServerHead.RegisterResult], dispatched.Select(d => d.Head));
    }

    [Fact]
    public void Malformed_and_unknown_messages_are_ignored_and_the_next_frame_still_handled()
    {
        Arrive(Frame(ServerHead.GameVersion, 1, 2)); // two bytes where four are read
        Arrive(Frame(40007, 1, 2, 3, 4)); // not in the catalogue
        Arrive(Frame(ServerHead.GameVersion, 8, 0, 0, 0));
        online.ParsePass();
        // The hook sees all three frames, so it runs even for payloads that cannot be decoded and
        // heads that are not known. Only the last one sets the version, and only one of the two
        // bad frames logs at Error level.
        Assert.Equal(3, dispatched.Count);
        Assert.Equal(8, OnlineSystem.CurServerGameVersion);
        Assert.Single(client.Lines, l => l.Level == Holdout.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_failing_handler_ends_the_pass_and_the_rest_waits_for_the_next()
    {
        int calls = 0;
        online.Dispatched = (head, _, _) =>
        {
            calls++;
            if (calls == 1) throw new InvalidOperationException("handler broke");
        };
        Arrive(Frame(1));
        Arrive(Frame(ServerHead.GameVersion, 3, 0, 0, 0));
        // The exception from the hook makes ParsePass return false instead of escaping. The second
        // frame stays in the buffer, so calls is still 1 and the version still -1 until the next
        // pass.
        Assert.False(online.ParsePass());
        Assert.Equal(1, calls);
        Assert.Equal(-1, OnlineSystem.CurServerGameVersion);
        Assert.True(online.ParsePass());
        Assert.Equal(3, OnlineSystem.CurServerGameVersion);
    }

    [Fact]
    public void A_clock_sync_with_another_marker_changes_nothing()
    {
        long before = OnlineSystem.NetTime;
        // Thirty seconds are let pass so that a wrongly accepted sync would show up as a changed
        // NetTime.
        client.Clock.Advance(TimeSpan.FromSeconds(30));
        Arrive(Frame(ServerHead.ClockSync, new Bytes().I64(1).I32(5).ToArray()));
        online.ParsePass();
        Assert.Equal(before, OnlineSystem.NetTime);
        Assert.Equal(0, OnlineSystem.NetTimeDelay);

        // With marker -1 the echo counts: the delay is the present time minus the echoed send
        // time, here 250 ms, and NetTime becomes the present second.
        long sent = client.Host.Clock.UnixMilliseconds - 250;
        Arrive(Frame(ServerHead.ClockSync, new Bytes().I64(sent).I32(-1).ToArray()));
        online.ParsePass();
        Assert.Equal(250, OnlineSystem.NetTimeDelay);
        Assert.Equal(client.Host.Clock.UnixSeconds, OnlineSystem.NetTime);
    }

    [Fact]
    public void A_server_error_opens_the_error_window_with_its_code_and_text()
    {
        var text = System.Text.Encoding.UTF8.GetBytes("服务器维护中");
        // The payload is the int32 code followed directly by the UTF-8 text, with no length in
        // between.
        Arrive(Frame(ServerHead.ServerError, new Bytes().I32(503).Raw(text).ToArray()));
        online.ParsePass();
        var window = client.Host.Find("网络系统基础/错误界面/错误窗口");
        Assert.NotNull(window);
        Assert.Equal("错误: 503", window.Child("标题")!.GetComponent<Holdout.Engine.UI.Text>()!.Content);
        Assert.Equal("服务器维护中", window.Child("错误信息")!.GetComponent<Holdout.Engine.UI.Text>()!.Content);
        window.Child("关闭")!.GetComponent<Holdout.Engine.UI.Button>()!.Press();
        // Closing removes the whole error screen at once, without waiting for a frame.
        Assert.Null(client.Host.Find("网络系统基础/错误界面"));
    }

    [Fact]
    public void Messages_sent_while_not_connected_are_dropped()
    {
        online.Send(ClientHead.TestPing, null, 0);
        Assert.Equal(0, data.Send_Tail);
    }

    /// <summary>
    /// A message takes eight bytes more than its payload, so 20472 + 8 = 20480 just fits and 20473
    /// does not. A refused message leaves Send_Tail untouched and sets bufferIsFull; the next
    /// accepted one clears it. Once the tail is at 20480, even an empty message is refused.
    /// </summary>
    [Fact]
    public void The_send_queue_takes_a_20472_byte_payload_and_refuses_one_byte_more()
    {
        // Send drops everything unless the state is Connect, so the state is set by hand although
        // there is no socket.
        data.ConnectState = SOCKET_STATE.Connect;
        online.Send(ClientHead.ChatSend, new byte[20473], 20473);
        Assert.True(OnlineSystem.bufferIsFull);
        Assert.Equal(0, data.Send_Tail);

        online.Send(ClientHead.ChatSend, new byte[20472], 20472);
        Assert.False(OnlineSystem.bufferIsFull);
        Assert.Equal(20480, data.Send_Tail);

        online.Send(ClientHead.TestPing, null, 0);
        Assert.True(OnlineSystem.bufferIsFull);
    }

    [Fact]
    public void Queued_frames_are_scrambled_and_an_empty_message_is_eight_bytes()
    {
        data.ConnectState = SOCKET_STATE.Connect;
        online.Send(ClientHead.VersionQuery, null, 0);
        online.Send(ClientHead.EnterGame, [5, 0, 0, 0], 4);
        // Eight bytes for the empty query plus 8 + 4 for EnterGame; the frames lie back to back in
        // the order they were sent.
        Assert.Equal(8 + 12, data.Send_Tail);
        var expected = FrameCodec.ClientFrame(ClientHead.VersionQuery, [], ClientFixture.Key)
            .Concat(FrameCodec.ClientFrame(ClientHead.EnterGame, [5, 0, 0, 0], ClientFixture.Key));
        Assert.Equal(expected, data.Send_Buf[..20]);
    }
}
