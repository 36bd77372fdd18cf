/*
 * Runs the play scene frame by frame and checks the statistics overlay in it: its key, texts, bar
 * graph and allocations, and the layout of its panel and the inspector's. Each test takes a fresh
 * host from QuietPlay and finds the overlay on the persistent network node. Frames then feeds
 * invented figures and ticks the host, so the expected texts are known beforehand.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Client;
using Holdout.Game.Net;
using Holdout.Game.Scenes;
using Holdout.Game.UI;

namespace Holdout.Game.Tests.UI;

public sealed class StatsOverlayTests
{
    /// <summary>The play scene with its persistent node and overlays, the network component held still (sockets allocate by nature).</summary>
    private static EngineHost QuietPlay()
    {
        var host = GameClient.Create(new Log());
        host.Scenes.LoadSceneNow(SceneNames.Game);
        var online = host.Find(SceneNames.NetworkBase)!.GetComponent<OnlineSystem>()!;
        online.Enabled = false;
        // Disabling the component is paired with cancelling its timed calls, so that neither adds
        // work to the frames being measured.
        online.CancelInvoke();
        // Two seconds of frames pass before a test sees the host, which keeps start-up work out of
        // the allocation counts.
        for (int i = 0; i < 120; i++) host.Tick(1f / 60f);
        return host;
    }

    private static StatsOverlay OverlayOf(EngineHost host) => host.Find(SceneNames.NetworkBase)!.GetComponent<StatsOverlay>()!;

    /// <summary>
    /// The tick stays at 1/60 s whatever frameMs says: frameMs changes only what the overlay is
    /// told, not how fast the game's time runs.
    /// </summary>
    private static void Frames(EngineHost host, StatsOverlay overlay, int frames, double frameMs = 16.0)
    {
        for (int i = 0; i < frames; i++)
        {
            // As in the window: a frame's figures arrive after it, and the next frame shows them.
            overlay.AddFrame(frameMs, 2.5, 4.0, 40, 0, 0, 0, 0);
            host.Tick(1f / 60f);
        }
    }

    [Fact]
    public void F3_opens_the_overlay_whose_figures_come_from_the_frames_and_closes_it_again()
    {
        var host = QuietPlay();
        var overlay = OverlayOf(host);
        Assert.False(overlay.Open);
        host.Input.TapKey(Key.F3);
        host.Tick(1f / 60f);
        Assert.True(overlay.Open);
        Frames(host, overlay, 60);
        // The rate comes out at 60.0 from the ticks; a 16 ms frame time would have given 1000 / 16
        // = 62.5.
        Assert.Equal("帧率 60.0", overlay.Fps!.Content);
        Assert.Equal("帧时间 16.0 毫秒", overlay.FrameTime!.Content);
        Assert.Equal("更新 2.5 毫秒", overlay.UpdateTime!.Content);
        Assert.Equal("绘制 4.0 毫秒", overlay.DrawTime!.Content);
        Assert.Equal("绘制调用 40 次", overlay.DrawCalls!.Content);
        Assert.Equal("每帧分配 0.0 字节", overlay.Allocated!.Content);
        Assert.StartsWith("网络延迟 ", overlay.Delay!.Content, StringComparison.Ordinal);
        Assert.Equal("收 0 字节/秒", overlay.TrafficIn!.Content);

        host.Input.TapKey(Key.F3);
        host.Tick(1f / 60f);
        Assert.False(overlay.Open);
    }

    [Fact]
    public void The_graph_shows_the_last_frames_oldest_first_against_the_sixty_fps_line()
    {
        var host = QuietPlay();
        var overlay = OverlayOf(host);
        overlay.Toggle();
        // Together with the single slow frame after it, this fills the graph exactly, so the slow
        // frame must be the last bar.
        Frames(host, overlay, StatsOverlay.GraphFrames - 1);
        Frames(host, overlay, 1, frameMs: 40.0);
        var newest = overlay.Bars[^1];
        var older = overlay.Bars[^2];
        Assert.Equal(40f / StatsOverlay.GraphTopMs * overlay.GraphHeight, newest.SizeDelta.Y, 3);
        Assert.Equal(16f / StatsOverlay.GraphTopMs * overlay.GraphHeight, older.SizeDelta.Y, 3);
        // At sixty frames a second a frame has about 16.7 ms: 40 ms is over that and 16 ms just
        // under.
        Assert.Equal(Theme.Warning, overlay.BarImages[^1].Color);
        Assert.Equal(Theme.StatusGreen, overlay.BarImages[^2].Color);

        // A frame far too long for the scale stops at the graph's full height, and the 40 ms bar
        // moves one place back.
        Frames(host, overlay, 1, frameMs: 500.0);
        Assert.Equal(overlay.GraphHeight, overlay.Bars[^1].SizeDelta.Y, 3);
        Assert.Equal(40f / StatsOverlay.GraphTopMs * overlay.GraphHeight, overlay.Bars[^2].SizeDelta.Y, 3);
    }

    [Fact]
    public void Closed_the_overlays_allocate_nothing_a_frame_and_open_with_figures_that_hold_still_neither()
    {
        var host = QuietPlay();
        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 300; i++) host.Tick(1f / 60f); }));

        var overlay = OverlayOf(host);
        overlay.Toggle();
        // These frames let the texts settle on the constant figures first, since a changing text
        // needs a new string.
        Frames(host, overlay, 120);
        Assert.Equal(0, Allocations.Least(() => Frames(host, overlay, 300)));
    }

    [Theory]
    [InlineData(OverlayBuilder.StatsName)]
    [InlineData(OverlayBuilder.InspectorName)]
    public void Every_part_of_an_overlay_lies_inside_its_panel(string name)
    {
        var host = QuietPlay();
        var panel = host.Find(SceneNames.NetworkBase)!.FindChild(OverlayBuilder.CanvasName + "/" + name)!;
        var frame = UiLayout.RectOf(panel, 1280, 720);
        // Offenders are collected, not asserted one by one, so a failure names them all with their
        // rectangles. Touching the panel's edge is allowed.
        var outside = new List<string>();
        void Walk(Node node)
        {
            foreach (var child in node.Children)
            {
                var r = UiLayout.RectOf(child, 1280, 720);
                if (r.X < frame.X || r.Y < frame.Y || r.Right > frame.Right || r.Bottom > frame.Bottom) outside.Add($"{child.Path} {r}");
                Walk(child);
            }
        }
        Walk(panel);
        Assert.Empty(outside);
    }

    [Fact]
    public void A_figure_that_changes_is_shown_anew()
    {
        var host = QuietPlay();
        var overlay = OverlayOf(host);
        overlay.Toggle();
        Frames(host, overlay, 60);
        Assert.Equal("帧时间 16.0 毫秒", overlay.FrameTime!.Content);
        Frames(host, overlay, 60, frameMs: 33.3);
        // None of the earlier 16 ms frames may linger in the figure: an even mix of both runs
        // would read about 24.7.
        Assert.Equal("帧时间 33.3 毫秒", overlay.FrameTime.Content);
    }
}
