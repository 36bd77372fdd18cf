/*
 * Drives the real client against a scripted loopback server through connecting, heartbeats, loss
 * and reconnection. Most tests begin with ConnectedClient, then change the server, the scene or
 * the client's connection data, and run simulated frames until the status text or the server's
 * connection count shows the result. The last tests reach into the receive state directly, to
 * stage leftovers of an old connection that ordinary frames would rarely produce. Client frames
 * run on a hand-moved clock while socket work finishes on worker threads, so the waits poll a
 * condition with a limit.
 */
using Holdout.Game.Net;
using Holdout.Protocol;

namespace Holdout.Game.Tests.Net;

public sealed class ConnectionCycleTests : IDisposable
{
    private readonly ScriptedServer server = new(ClientFixture.Key);

    public void Dispose() => server.Dispose();

    private ClientFixture ConnectedClient()
    {
        var c = new ClientFixture(server.Port);
        Assert.True(c.Until(() => c.Status == "服务器已连接", 5f), $"status stayed '{c.Status}'");
        return c;
    }

    [Fact]
    public void The_first_attempt_comes_a_second_after_start_and_the_status_follows_the_connection()
    {
        var c = new ClientFixture(server.Port);
        c.Frame();
        Assert.Equal("服务器未连接", c.Status);
        c.Seconds(0.8f);
        // One frame of 0.05 s and then 0.8 s make 0.85 s, still short of the first second, so no
        // attempt may have reached the server.
        Assert.Equal(0, server.Connections);
        Assert.NotNull(c.Host.Find("正在连接服务器"));

        Assert.True(c.Until(() => server.Connections == 1, 1f));
        Assert.True(c.Until(() => c.Status == "服务器已连接", 2f));
        Assert.Null(c.Host.Find("正在连接服务器"));
        Assert.Equal(Holdout.Game.Scenes.Theme.StatusGreen, c.Host.Find("连接状态")!.GetComponent<Holdout.Engine.UI.Text>()!.Color);
    }

    [Fact]
    public void Each_connected_second_asks_for_the_version_and_announcement_before_the_heartbeat_until_the_version_arrives()
    {
        var c = ConnectedClient();
        c.Seconds(3f);
        var heads = server.Heads;
        Assert.True(heads.Count >= 6, string.Join(",", heads));
        // Heads are checked in threes and a group still being sent is left out: with 7 heads, i
        // takes 0 and 3, and the seventh is ignored.
        for (int i = 0; i + 2 < heads.Count; i += 3)
            Assert.Equal([ClientHead.VersionQuery, ClientHead.AnnouncementQuery, ClientHead.Heartbeat], heads.Skip(i).Take(3));

        server.Send(ServerHead.GameVersion, new Bytes().I32(7).ToArray());
        Assert.True(c.Until(() => OnlineSystem.CurServerGameVersion == 7, 2f));
        // More than one cycle passes before the record is cleared, so that queries sent before the
        // version arrived are not counted against the heartbeat-only stretch.
        c.Seconds(1.1f);
        server.Received.Clear();
        c.Seconds(3f);
        Assert.NotEmpty(server.Heads);
        Assert.All(server.Heads, h => Assert.Equal(ClientHead.Heartbeat, h));
    }

    [Fact]
    public void Echoes_measure_the_delay_and_the_announcement_reaches_its_panel()
    {
        var c = ConnectedClient();
        Assert.True(c.Until(() => OnlineSystem.NetTimeDelay > 0, 3f));
        Assert.InRange(OnlineSystem.NetTimeDelay, 1, 1000);

        var text = System.Text.Encoding.UTF8.GetBytes("今晚有尸潮");
        // The text goes out as a byte count followed by UTF-8. These five characters take three
        // bytes each, so the count is 15 and not 5.
        server.Send(ServerHead.Announcement, new Bytes().I32(text.Length).Raw(text).ToArray());
        var panel = c.Host.Find("UI/Panel/背景/公告/内容")!.GetComponent<Holdout.Engine.UI.Text>()!;
        Assert.True(c.Until(() => panel.Content == "今晚有尸潮", 2f), panel.Content);
    }

    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, 5)]
    public void A_server_that_never_echoes_with_minus_one_is_dropped_at_the_first_cycle_past_eight_seconds(bool answers, int marker)
    {
        // The two cases are a server that sends no echo and one that echoes with 5 in place of -1.
        // Both must count as silence, which the loop below checks by NetTime and NetTimeDelay
        // staying put.
        server.AnswerHeartbeats = answers;
        server.HeartbeatMarker = marker;
        var c = new ClientFixture(server.Port);
        // Small steps once the attempt is under way, so that the moment the connection is seen is the moment it was made.
        Assert.True(c.Until(() => c.Online.ServerData?.ConnectState is SOCKET_STATE.ConnectTry or SOCKET_STATE.Connect, 5f));
        Assert.True(c.Until(() => c.Online.ServerData?.ConnectState == SOCKET_STATE.Connect, 1f, dt: 0.002f));
        double connectedAt = c.Host.Time.Time;
        long netTime = OnlineSystem.NetTime;
        while (c.Online.ServerData!.ConnectState == SOCKET_STATE.Connect && c.Host.Time.Time - connectedAt < 12)
        {
            Assert.Equal(netTime, OnlineSystem.NetTime);
            Assert.Equal(0, OnlineSystem.NetTimeDelay);
            c.Frame();
        }
        // The loop gives up at 12 simulated seconds, so a connection that is never dropped ends
        // near 12 and fails the upper bound, while one dropped too early fails the lower.
        Assert.InRange(c.Host.Time.Time - connectedAt, 8.95, 10.1);
    }

    [Fact]
    public void In_the_login_scene_a_lost_connection_is_made_again()
    {
        var c = ConnectedClient();
        server.DropClients();
        Assert.True(c.Until(() => c.Status != "服务器已连接", 3f));
        Assert.True(c.Until(() => server.Connections == 2 && c.Status == "服务器已连接", 5f));
    }

    [Fact]
    public void In_the_play_scene_a_lost_connection_opens_the_disconnection_window_and_nothing_reconnects()
    {
        var c = ConnectedClient();
        c.Host.Scenes.LoadScene("GameScene");
        c.Seconds(1.5f);
        var window = c.Host.Find("UI")!.Child("断网窗口")!;
        Assert.False(window.ActiveSelf);

        server.DropClients();
        Assert.True(c.Until(() => window.ActiveSelf, 2.5f));
        Assert.Equal("服务器未连接", c.Status);
        // The first attempt after a start comes within about a second, so three more seconds leave
        // room for a reconnection to show up in the server's count.
        c.Seconds(3f);
        Assert.True(window.ActiveSelf);
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void A_second_network_node_from_a_later_login_scene_removes_itself()
    {
        var c = ConnectedClient();
        var first = c.Online;
        c.Host.Scenes.LoadScene("LoginScene");
        c.Frame();
        c.Frame();
        Assert.Single(c.Host.FindAll("网络系统基础"));
        // The lookup goes by node name, so getting the same component back shows that the older
        // node survived and the newcomer went.
        Assert.Same(first, c.Online);
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void Change_ip_while_connected_changes_nothing_until_the_next_attempt()
    {
        var c = ConnectedClient();
        var field = new Holdout.Engine.UI.Text { Content = "127.0.0.2" };
        c.Online.ChangeIP(field);
        c.Seconds(2f);
        Assert.Equal("服务器已连接", c.Status);
        // The new address is already stored although the live socket still runs to the old one;
        // only a later attempt would use it.
        Assert.Equal("127.0.0.2", c.Online.ServerData!.Ip);
        Assert.Contains(c.Lines, l => l.Line == $"当前ip设置为:127.0.0.2:{server.Port}");
    }

    [Fact]
    public void Change_ip_resolves_a_host_name_and_keeps_the_address_when_a_name_does_not_resolve()
    {
        var c = ConnectedClient();
        c.Online.ChangeIP(new Holdout.Engine.UI.Text { Content = " localhost " });
        // The spaces around the name must not spoil the lookup, and the stored value is the
        // resolved address, not the name.
        Assert.Equal("127.0.0.1", c.Online.ServerData!.Ip);

        // The .invalid top-level domain is reserved and never resolves, so this takes the failure
        // path: an error is logged and the earlier address stays.
        c.Online.ChangeIP(new Holdout.Engine.UI.Text { Content = "no-such-host.invalid" });
        Assert.Equal("127.0.0.1", c.Online.ServerData.Ip);
        Assert.Contains(c.Lines, l => l.Level == Holdout.Engine.Diagnostics.LogLevel.Error && l.Line.Contains("no-such-host.invalid", StringComparison.Ordinal));
    }

    [Fact]
    public void The_late_read_completion_of_a_replaced_connection_leaves_the_new_one_alone()
    {
        var c = ConnectedClient();
        c.Seconds(0.2f); // a read is pending on the first connection
        Assert.True(c.Online.ServerData!.IsReading);

        // What the cycle does after the check marked the connection lost: a new client; closing the old
        // one completes its pending read on a worker thread while the new attempt is under way.
        c.Online.ConnectServer();
        Assert.True(c.Until(() => c.Online.ServerData.ConnectState == SOCKET_STATE.Connect, 2f));
        // Two seconds give the old read's completion time to arrive. If it marked the new
        // connection lost, the cycle would connect again and the count would pass 2.
        c.Seconds(2f);
        Assert.Equal(2, server.Connections);
        Assert.Equal("服务器已连接", c.Status);
    }

    [Fact]
    public void Bytes_landed_by_an_old_connection_never_reach_the_parse_pass()
    {
        var c = ConnectedClient();
        var data = c.Online.ServerData!;
        // Holding this lock keeps out other code that takes it, so the tails cannot move between
        // being set and being compared.
        lock (c.Online)
        {
            // One less than the current generation stands for the replaced connection. The 16
            // bytes reported under it must be dropped, leaving both tails where they were.
            int old = c.Online.Generation - 1;
            int tail = data.Recv_Tail;
            data.Recv_Buf_Temp_Tail = data.Recv_Buf_Temp_Head = 0;
            c.Online.AcceptLanded(data, 16, old);
            Assert.Equal(tail, data.Recv_Tail);
            Assert.Equal(0, data.Recv_Buf_Temp_Tail);
        }
    }

    [Fact]
    public void A_connection_after_a_failed_write_starts_clean_and_sends_its_heartbeat_within_a_second()
    {
        var c = ConnectedClient();
        var data = c.Online.ServerData!;

        // The network goes away: the check marks the connection lost without going through DisConnect.
        c.Online.IsNetworkReachable = _ => false;
        c.Frame();
        Assert.Equal(SOCKET_STATE.DisConnect, data.ConnectState);
        server.DropClients();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        // Waits in real time without running frames, since frames would advance the client's
        // cycle. The flags below may be set only once the old read has ended, or its completion
        // could overwrite them.
        while (data.IsReading)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(5), "the old read never ended");
            spin.SpinOnce();
        }

        // What the old connection left behind: a write that failed, a read that failed, bytes held back.
        data.IsSendCompleted = false;
        data.IsReading = true;
        data.Recv_Buf_Temp_Tail = 4;
        c.Online.IsNetworkReachable = _ => true;

        Assert.True(c.Until(() => server.Connections == 2, 2f));
        server.Received.Clear();
        Assert.True(c.Until(() => server.Heads.Contains(ClientHead.Heartbeat), 1.1f), "no heartbeat within a second of the new connection");
        // A version arriving proves that reading restarted despite the stale IsReading flag, and
        // that the four held-back bytes did not end up in front of the new frame.
        server.Send(ServerHead.GameVersion, new Bytes().I32(11).ToArray());
        Assert.True(c.Until(() => OnlineSystem.CurServerGameVersion == 11, 1f), "the new connection reads nothing");
    }
}
