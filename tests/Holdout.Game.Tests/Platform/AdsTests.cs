/*
 * Runs the rewarded ad in the play scene with both the clock and the frames moved by hand. Seconds
 * advances the two together, Watch presses the HUD button, and the tests then look at the ad's
 * state, the overlay, the log and the messages sent. Showing an ad first sends a marked heartbeat
 * and sets OnlineSystem.NetTime a minute ahead, so the silence watchdog allows for the video.
 * EchoHeartbeats is turned off where an echo would set NetTime back to the present.
 */
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Scenes;
using Holdout.Game.Tests.Trade;
using Holdout.Game.Tests.World;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Tests.Platform;

/// <summary>
/// The rewarded ad on the local advertising service, in the play scene on a clock moved by hand: loading,
/// the watch button, the watchdog's extra minute, and the claim on every close.
/// </summary>
public sealed class AdsTests : IDisposable
{
    private const int MyId = 9;
    /// <summary>
    /// Short times keep the tests brief: waiting 1.5 seconds is enough for a load, and the reward
    /// is due after 15.
    /// </summary>
    private static readonly AdsSettings Quick = new() { LoadSeconds = 1f, VideoSeconds = 15f };
    private readonly ManualClock clock = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
    private PlayScene? scene;

    public void Dispose() => scene?.Dispose();

    private PlayScene Start(AdsSettings? ads = null)
    {
        scene = new PlayScene(localId: MyId, clock: clock, ads: ads ?? Quick);
        return scene;
    }

    private PlayScene Play => scene!;

    private adsSystem Ads => Play.Host.Find(GameWindowsBuilder.AdsSystemName)!.GetComponent<adsSystem>()!;

    private LocalAdOverlay Overlay => Play.Host.Find(GameWindowsBuilder.AdOverlayCanvasName)!.GetComponent<LocalAdOverlay>()!;

    private Holdout.Engine.Core.Node OverlayNode => Overlay.Overlay!;

    /// <summary>Quarter-second frames for this many seconds, the clock moving with them.</summary>
    private void Seconds(float seconds)
    {
        // Rounding gives whole steps, such as 1.5 / 0.25 = 6, even if the division comes out
        // slightly low. The clock moves before the frame, so the frame already sees the new time.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.25f); i++)
        {
            clock.Advance(TimeSpan.FromSeconds(0.25));
            Play.Frame(1, 0.25f);
        }
    }

    private void Watch() => TradeScene.Press(Play.Host.Find("UI")!.FindChild("HUD/" + GameWindowsBuilder.ActionsName + "/看广告")!);

    /// <summary>
    /// Heartbeats that carry the marker sent just before an ad, as opposed to the regular ones.
    /// </summary>
    private List<Heartbeat> MarkedBeats => [.. Play.Heartbeats.Where(b => b.OtherCmd == adsSystem.BeforeAdvertisement)];

    private bool Connected => Play.Online.ServerData!.ConnectState == SOCKET_STATE.Connect;

    [Fact]
    public void The_watch_button_does_nothing_before_the_ad_has_loaded()
    {
        Start();
        Play.Frame();
        Assert.Equal(AdState.Loading, Ads.ad!.State);
        long netTime = OnlineSystem.NetTime;
        Watch();
        Play.Frame();
        // The press must leave no trace at all: no marked heartbeat, no extra minute and no
        // overlay, or the watchdog would be put off without a video.
        Assert.Empty(MarkedBeats);
        Assert.Equal(netTime, OnlineSystem.NetTime);
        Assert.False(OverlayNode.ActiveSelf);
        Assert.Empty(Play.Sent<AdRewardClaim>());
    }

    [Fact]
    public void A_loaded_ad_is_shown_after_the_marked_heartbeat_and_a_minute_more_for_the_watchdog()
    {
        Start();
        Seconds(1.5f);
        Assert.Equal(AdState.Loaded, Ads.ad!.State);
        Play.EchoHeartbeats = false;
        int before = Play.Heartbeats.Count;
        // What had been sent when the video started: the marked heartbeat must already be on its way.
        List<Heartbeat>? sentAtShow = null;
        Ads.ad.Shown += () =>
        {
            // Shown is raised inside Watch, and TakeSent collects what has gone out up to that
            // moment. Reading the heartbeats after Watch could not tell whether the marked one
            // went before or after the video began.
            Play.TakeSent();
            sentAtShow = [.. Play.Heartbeats.Skip(before)];
        };
        Watch();
        Assert.Equal(adsSystem.BeforeAdvertisement, Assert.Single(sentAtShow!).OtherCmd);
        // NetTime lies a minute in the future, so the silence counted from it stays negative for
        // the first sixty seconds.
        Assert.Equal(Play.Host.Clock.UnixSeconds + 60, OnlineSystem.NetTime);
        Assert.Equal(AdState.Showing, Ads.ad.State);
        Play.Frame();
        Assert.True(OverlayNode.ActiveSelf);
        Assert.Equal("15 秒后可获得奖励", OverlayNode.Child("倒计时")!.GetComponent<Holdout.Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void The_connection_holds_through_a_minute_of_video_without_clock_syncs_and_drops_after_68_seconds()
    {
        // The video must outlast the seventy seconds of this test, so that the ad is still showing
        // when the connection drops.
        Start(Quick with { VideoSeconds = 120f });
        Seconds(2f); // loaded, and on a whole second, so that the rounding of the clock plays no part
        Play.EchoHeartbeats = false;
        Watch();
        Seconds(60);
        Assert.True(Connected);
        // Sixty seconds of allowance plus eight of silence make 68. At exactly that point the
        // limit is reached but not passed, so the connection still holds.
        Seconds(8);
        Assert.True(Connected);
        // The watchdog looks once a second: within two seconds past the 68 it has dropped the connection.
        Seconds(2);
        Assert.False(Connected);
        // Losing the connection does not close the ad.
        Assert.Equal(AdState.Showing, Ads.ad!.State);
    }

    [Fact]
    public void Without_the_extra_minute_the_same_silence_drops_the_connection_within_ten_seconds()
    {
        Start();
        Seconds(1.5f);
        Play.EchoHeartbeats = false;
        Seconds(10);
        Assert.False(Connected);
    }

    /// <summary>
    /// The claim depends on closing and not on the reward: none goes out after 16 seconds, although
    /// the 15-second video is over, and closing after 3 seconds sends one just the same.
    /// </summary>
    [Theory]
    [InlineData(16f)] // watched to its end
    [InlineData(3f)] // closed early
    public void Each_close_claims_the_reward_once_and_loads_the_next_ad(float watched)
    {
        Start();
        Seconds(1.5f);
        Watch();
        Seconds(watched);
        Assert.Empty(Play.Sent<AdRewardClaim>());
        TradeScene.Press(OverlayNode.Child("关闭广告")!);
        // Sent returns only what is new since it was last asked, so the empty result at the end
        // shows that no second claim followed.
        Assert.Equal([new AdRewardClaim(MyId)], Play.Sent<AdRewardClaim>());
        Assert.Equal(AdState.Loading, Ads.ad!.State);
        Play.Frame();
        Assert.False(OverlayNode.ActiveSelf);
        Seconds(1.5f);
        Assert.Equal(AdState.Loaded, Ads.ad.State);
        Assert.Empty(Play.Sent<AdRewardClaim>());
    }

    /// <summary>
    /// The reward falls due at 15 seconds, so 14.5 is too early and 15.5 is past it. Only the log
    /// and the overlay text change; the ad stays open until it is closed.
    /// </summary>
    [Fact]
    public void The_reward_is_reported_when_the_video_has_run_its_time()
    {
        Start();
        Seconds(1.5f);
        Watch();
        Seconds(14.5f);
        Assert.DoesNotContain(Play.Client.Lines, l => l.Contains("Received reward", StringComparison.Ordinal));
        Seconds(1f);
        Assert.Contains("Received reward: type:游戏币; amount:1000", Play.Client.Lines);
        Assert.Equal("已获得奖励，可以关闭广告", OverlayNode.Child("倒计时")!.GetComponent<Holdout.Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void A_failed_load_is_logged_and_leaves_the_watch_button_doing_nothing()
    {
        // After the failure the ad object exists but remains Unloaded, also after three seconds,
        // and a press on the button neither shows it nor sends a heartbeat.
        Start(Quick with { FailLoad = true });
        Seconds(3);
        Assert.Contains(Play.Client.Lines, l => l.StartsWith("Failed to load ad\n", StringComparison.Ordinal));
        Watch();
        Play.Frame();
        Assert.Empty(MarkedBeats);
        Assert.False(OverlayNode.ActiveSelf);
        Assert.Equal(AdState.Unloaded, Ads.ad!.State);
    }

    /// <summary>
    /// An unusable game id stops the service at its start, so there is no ad object, and the button
    /// has to cope with that.
    /// </summary>
    [Fact]
    public void A_service_that_cannot_start_is_logged_and_no_ad_exists()
    {
        Start(Quick with { GameId = "abc" });
        Play.Frame();
        Assert.Contains(Play.Client.Lines, l => l.StartsWith("Initialization Failed: ", StringComparison.Ordinal));
        Assert.Null(Ads.ad);
        Watch();
        Assert.Empty(MarkedBeats);
    }

    [Fact]
    public void An_impression_is_logged_with_its_unit_and_its_data()
    {
        Start();
        Seconds(1.5f);
        Watch();
        Assert.Contains(Play.Client.Lines, l => l.StartsWith("Impression event from ad unit id Reward1 {", StringComparison.Ordinal) && l.Contains(LocalAdsPlatform.Sponsor, StringComparison.Ordinal));
        // Missing impression data is written as the word null and does not throw.
        Assert.Equal("null", adsSystem.ImpressionText(null));
    }

    [Fact]
    public void The_frames_of_a_playing_ad_allocate_nothing()
    {
        var host = Holdout.Game.Client.GameClient.Create(new Holdout.Engine.Diagnostics.Log());
        host.Scenes.LoadSceneNow("GameScene");
        // The network nodes are removed so that their traffic does not count as allocation by the
        // ad. ToArray takes a snapshot, because nodes are destroyed while the loop runs.
        foreach (var network in host.FindAll("网络系统基础").ToArray()) Holdout.Engine.Core.Component.Destroy(network);
        // Three seconds of frames give the ad time to load before ShowAd.
        for (int i = 0; i < 180; i++) host.Tick(1f / 60f);
        var ads = host.Find(GameWindowsBuilder.AdsSystemName)!.GetComponent<adsSystem>()!;
        ads.ShowAd();
        Assert.Equal(AdState.Showing, ads.ad!.State);
        // One second of warm-up keeps the allocations of the first frames out of the measurement.
        for (int i = 0; i < 60; i++) host.Tick(1f / 60f);

        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.Tick(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Had the ad ended during the 600 frames, the zero above would say nothing about a playing
        // ad.
        Assert.Equal(AdState.Showing, ads.ad.State);
    }
}
