using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Scenes;
using Holdout.Game.Settings;

namespace Holdout.Game.UI;

/// <summary>
/// The statistics overlay, opened and closed with F3: frames a second, a graph of the last frame times
/// against the 60 fps line, the CPU time of update and draw, draw calls, allocations a frame and collections,
/// and the connection's delay, traffic a second and silence. The window hands it each frame's figures while
/// it is open; its figures are averaged over half a second and their texts made only when they change.
/// Closed, it costs a key test a frame.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class StatsOverlay : Component
{
    /// <summary>Frame times the graph holds: a few seconds at 60 frames a second.</summary>
    public const int GraphFrames = 180;

    /// <summary>The frame time at the graph's top, in milliseconds.</summary>
    public const float GraphTopMs = 50f;

    public const float SixtyFpsMs = 1000f / 60f;

    private const double Period = 0.5;

    public OnlineSystem? online;
    public Node? Panel;
    public Text? Fps, FrameTime, UpdateTime, DrawTime, DrawCalls, Allocated, Collections, Collections1, Collections2, Delay;
    public Text? TrafficIn, TrafficInMessages, TrafficOut, TrafficOutMessages, Silence;

    /// <summary>The graph's bars, oldest on the left, and the height the graph's top stands for.</summary>
    public RectTransform[] Bars = [];
    public Image[] BarImages = [];
    public float GraphHeight = 80f;

    private readonly float[] frameMs = new float[GraphFrames];
    private int nextFrame;
    private ActionMap? actions;
    private bool graphChanged;

    private int periodFrames;
    private double periodStart = -1, periodFrameMs, periodUpdateMs, periodDrawMs;
    private long periodAllocated, lastDrawCalls, periodBytesIn, periodBytesOut, periodMessagesIn, periodMessagesOut;
    private long gen0, gen1, gen2;

    private ShownFigure fps, frameTime, update, draw, allocated, silence;
    private ShownNumber drawCalls, delay, bytesIn, messagesIn, bytesOut, messagesOut, shownGen0, shownGen1, shownGen2;

    public bool Open => Panel is { ActiveSelf: true };

    /// <summary>One window frame's figures (times in milliseconds; allocations and collections of this frame only).</summary>
    public void AddFrame(double frameMilliseconds, double updateMilliseconds, double drawMilliseconds, long drawCallCount, long allocatedBytes, int collections0, int collections1, int collections2)
    {
        frameMs[nextFrame] = (float)frameMilliseconds;
        nextFrame = (nextFrame + 1) % GraphFrames;
        graphChanged = true;
        periodFrames++;
        periodFrameMs += frameMilliseconds;
        periodUpdateMs += updateMilliseconds;
        periodDrawMs += drawMilliseconds;
        periodAllocated += allocatedBytes;
        lastDrawCalls = drawCallCount;
        gen0 += collections0;
        gen1 += collections1;
        gen2 += collections2;
    }

    protected override void Update()
    {
        actions ??= SettingsSystem.ActionsOf(Host);
        // Asked while typing too: the desktop passes only the function keys then.
        if (actions.WasPressed(Host.Input, GameAction.Stats)) Toggle();
        if (!Open) return;
        if (graphChanged) DrawGraph();
        double now = Time.Time;
        if (periodStart < 0) StartPeriod(now);
        else if (now - periodStart >= Period) ShowPeriod(now);
    }

    public void Toggle()
    {
        var panel = Panel.Alive();
        if (panel == null) return;
        panel.SetActive(!panel.ActiveSelf);
        periodStart = -1;
    }

    private void StartPeriod(double now)
    {
        periodStart = now;
        periodFrames = 0;
        periodFrameMs = periodUpdateMs = periodDrawMs = 0;
        periodAllocated = 0;
        var traffic = online.Alive()?.Traffic;
        if (traffic == null) return;
        (periodBytesIn, periodMessagesIn, periodBytesOut, periodMessagesOut) = (traffic.BytesIn, traffic.MessagesIn, traffic.BytesOut, traffic.MessagesOut);
    }

    private void ShowPeriod(double now)
    {
        double seconds = now - periodStart;
        int frames = Math.Max(1, periodFrames);
        fps.Show(Fps, periodFrames / seconds, "帧率 ", "");
        frameTime.Show(FrameTime, periodFrameMs / frames, "帧时间 ", " 毫秒");
        update.Show(UpdateTime, periodUpdateMs / frames, "更新 ", " 毫秒");
        draw.Show(DrawTime, periodDrawMs / frames, "绘制 ", " 毫秒");
        drawCalls.Show(DrawCalls, lastDrawCalls, "绘制调用 ", " 次");
        allocated.Show(Allocated, (double)periodAllocated / frames, "每帧分配 ", " 字节");
        shownGen0.Show(Collections, gen0, "垃圾回收 0代 ", "");
        shownGen1.Show(Collections1, gen1, "1代 ", "");
        shownGen2.Show(Collections2, gen2, "2代 ", "");
        delay.Show(Delay, HudTexts.Delay(OnlineSystem.NetTimeDelay), "网络延迟 ", " 毫秒");
        var network = online.Alive();
        if (network != null)
        {
            var traffic = network.Traffic;
            bytesIn.Show(TrafficIn, (long)((traffic.BytesIn - periodBytesIn) / seconds), "收 ", " 字节/秒");
            messagesIn.Show(TrafficInMessages, (long)((traffic.MessagesIn - periodMessagesIn) / seconds), "", " 条/秒");
            bytesOut.Show(TrafficOut, (long)((traffic.BytesOut - periodBytesOut) / seconds), "发 ", " 字节/秒");
            messagesOut.Show(TrafficOutMessages, (long)((traffic.MessagesOut - periodMessagesOut) / seconds), "", " 条/秒");
            long last = traffic.LastInboundMilliseconds;
            silence.Show(Silence, last == 0 ? 0 : (Host.Clock.UnixMilliseconds - last) / 1000.0, "服务器静默 ", " 秒");
        }
        StartPeriod(now);
    }

    private void DrawGraph()
    {
        graphChanged = false;
        for (int i = 0; i < Bars.Length && i < GraphFrames; i++)
        {
            float ms = frameMs[(nextFrame + i) % GraphFrames];
            float height = MathF.Min(ms, GraphTopMs) / GraphTopMs * GraphHeight;
            var bar = Bars[i];
            bar.SizeDelta = new System.Numerics.Vector2(bar.SizeDelta.X, height);
            BarImages[i].Color = ms > SixtyFpsMs + 0.5f ? Theme.Warning : Theme.StatusGreen;
        }
    }
}
