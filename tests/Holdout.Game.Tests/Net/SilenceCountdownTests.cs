/*
 * Follows the warning shown when the server stops answering heartbeats. The tests switch
 * AnswerHeartbeats on the ScriptedServer and run frames, comparing the notice with the seconds
 * since OnlineSystem.NetTime, which moves on with each accepted echo. One test lets the echoes
 * return in time, another waits until the connection drops.
 */
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Scenes;
using Holdout.Game.UI;

namespace Holdout.Game.Tests.Net;

public sealed class SilenceCountdownTests : IDisposable
{
    private readonly ScriptedServer server = new(ClientFixture.Key);

    public void Dispose() => server.Dispose();

    private static (Holdout.Engine.Core.Node Notice, Text Text) NoticeOf(ClientFixture c)
    {
        var notice = c.Host.Find(SceneNames.NetworkBase)!.Child(NetworkNode.NoticeCanvasName)!.Child(NetworkNode.SilenceNoticeName)!;
        return (notice, notice.Child("内容")!.GetComponent<Text>()!);
    }

    [Fact]
    public void The_notice_counts_down_to_the_drop_once_the_server_is_silent_past_three_seconds_and_goes_with_the_next_echo()
    {
        var c = new ClientFixture(server.Port);
        Assert.True(c.Until(() => c.Status == "服务器已连接", 5f));
        var (notice, text) = NoticeOf(c);
        c.Seconds(2f);
        Assert.False(notice.ActiveInHierarchy);

        server.AnswerHeartbeats = false;
        c.Seconds(1f); // the last echo in flight lands
        long lastEcho = OnlineSystem.NetTime;
        var shown = new List<int>();
        // Stops at seven seconds of silence, before the drop, so that the connection can still
        // recover below.
        while (c.Online.ServerData!.ConnectState == SOCKET_STATE.Connect && c.Host.Clock.UnixSeconds - lastEcho < 7)
        {
            long silence = c.Host.Clock.UnixSeconds - lastEcho;
            Assert.Equal(silence > OnlineSystem.SilenceWarningSeconds, notice.ActiveInHierarchy);
            if (notice.ActiveInHierarchy)
            {
                // The count is one more than the timeout less the silence. With a timeout of 8,
                // silences of 4, 5 and 6 seconds give 5, 4 and 3.
                int n = OnlineSystem.SilenceTimeoutSeconds + 1 - (int)silence;
                Assert.Equal($"服务器无响应，{n} 秒后断开", text.Content);
                // Many frames fall within one second, so a number is added only when it changes.
                if (shown.Count == 0 || shown[^1] != n) shown.Add(n);
            }
            c.Frame();
        }
        Assert.Equal([5, 4, 3], shown);

        server.AnswerHeartbeats = true;
        Assert.True(c.Until(() => OnlineSystem.NetTime > lastEcho, 2f));
        // One more frame lets the notice react to the new NetTime.
        c.Frame();
        Assert.False(notice.ActiveInHierarchy);
        Assert.Equal(SOCKET_STATE.Connect, c.Online.ServerData!.ConnectState);
    }

    [Fact]
    public void A_silent_server_is_counted_down_to_zero_and_the_notice_leaves_with_the_connection()
    {
        server.AnswerHeartbeats = false;
        var c = new ClientFixture(server.Port);
        Assert.True(c.Until(() => c.Online.ServerData?.ConnectState == SOCKET_STATE.Connect, 5f));
        var (notice, text) = NoticeOf(c);
        // A count of 1 means the silence has just reached the timeout; the drop follows when it
        // goes beyond. On failure the message shows the last text seen.
        Assert.True(c.Until(() => text.Content == "服务器无响应，1 秒后断开", 10f), text.Content);
        Assert.True(notice.ActiveInHierarchy);
        Assert.True(c.Until(() => c.Online.ServerData!.ConnectState != SOCKET_STATE.Connect, 2.5f));
        c.Frame();
        Assert.False(notice.ActiveInHierarchy);
    }

    [Fact]
    public void Every_count_has_its_text()
    {
        // The countdown in the first test starts at 5, so this calls Format directly with a higher
        // number.
        Assert.Equal("服务器无响应，8 秒后断开", SilenceCountdown.Format(8));
    }
}
