/*
 * Builds two diagnostic panels on one canvas, both hidden at first, and pairs each with a
 * component that holds references to its labels and shapes. Build makes the canvas under the given
 * node; each helper then lays out a panel, fills in the component's fields and returns it for
 * Build to add to the node. The components therefore sit outside the panels they control, so
 * switching a panel off does not switch off its component. Both are given the same OnlineSystem.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The diagnostic overlays on the persistent network node, so they open in every scene: the statistics
/// overlay (F3) at the top left and the protocol inspector (F4) on the right.
/// </summary>
public static class OverlayBuilder
{
    public const string CanvasName = "诊断界面";
    public const string StatsName = "统计";
    public const string InspectorName = "协议检查";
    /// <summary>
    /// Sets both the number of row labels and the panel's height, so changing it keeps the two in
    /// step.
    /// </summary>
    public const int InspectorRows = 24;

    private const float Line = 24f;

    private static readonly Color SixtyLine = new(0.45f, 0.7f, 1f, 1f);

    public static void Build(Node node, OnlineSystem online)
    {
        ArgumentNullException.ThrowIfNull(node);
        var canvas = node.AddChild(CanvasName);
        // Above the settings window (96), below the notices (99) and the error window (100).
        canvas.AddComponent(new Canvas { SortOrder = 98 });
        node.AddComponent(BuildStats(canvas, online));
        node.AddComponent(BuildInspector(canvas, online));
    }

    private static StatsOverlay BuildStats(Node canvas, OnlineSystem online)
    {
        // Wide enough for the graph and its "60 帧" label beside it.
        const float width = 428f, graphHeight = 80f;
        var panel = UiKit.Panel(canvas, StatsName, 0f, 0f, 10, 10, width, 14 * Line + graphHeight + 40, Theme.Panel);
        // Lets the pointer through to whatever lies beneath; the inspector's panel keeps its
        // default because it holds an input and a button.
        panel.GetComponent<Image>()!.RaycastTarget = false;
        int row = 0;
        // Reads row at the moment of the call, so labels made before the next row++ share a line.
        // Row 7, for example, starts at 10 + 7 * 24 = 178.
        Text Label(string name, float x = 14f, float w = width - 28f) =>
            UiKit.Label(panel, name, "", 0f, 0f, x, 10 + row * Line, w, Line, Theme.SmallSize, Theme.Text);
        var overlay = new StatsOverlay { online = online, Panel = panel, GraphHeight = graphHeight };
        overlay.Fps = Label("帧率"); row++;
        overlay.FrameTime = Label("帧时间"); row++;
        var graph = UiKit.Box(panel, "帧时间图", 0f, 0f, 14, 10 + row * Line, StatsOverlay.GraphFrames * 2, graphHeight);
        var bars = new RectTransform[StatsOverlay.GraphFrames];
        var images = new Image[StatsOverlay.GraphFrames];
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = UiKit.Panel(graph, "柱", Place.At(0f, 1f, i * 2, 0, 2, 0), Theme.StatusGreen, ImageShape.Rectangle);
            // The pivot on the bottom edge makes a bar grow upward from the graph's base when its
            // height is set.
            bar.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
            bars[i] = bar.GetComponent<RectTransform>()!;
            images[i] = bar.GetComponent<Image>()!;
            images[i].RaycastTarget = false;
        }
        // Measured down from the graph's top, on the bars' scale: a time a quarter of GraphTopMs
        // would lie at 80 - 20 = 60.
        float sixty = graphHeight - StatsOverlay.SixtyFpsMs / StatsOverlay.GraphTopMs * graphHeight;
        UiKit.Panel(graph, "60帧线", Place.At(0f, 0f, 0, sixty, StatsOverlay.GraphFrames * 2, 1), SixtyLine, ImageShape.Rectangle);
        UiKit.Label(graph, "60帧", "60 帧", Place.At(1f, 0f, 44, sixty - 10, 44, 20), Theme.SmallSize * 0.8f, SixtyLine);
        // Skips the graph: 80 / 24 rounds up to 4 rows, plus one spare, so the labels resume at
        // row 7.
        row += (int)MathF.Ceiling(graphHeight / Line) + 1;
        overlay.Bars = bars;
        overlay.BarImages = images;
        overlay.UpdateTime = Label("更新", 14, 180);
        overlay.DrawTime = Label("绘制", 200, 180); row++;
        overlay.DrawCalls = Label("绘制调用"); row++;
        overlay.Allocated = Label("每帧分配"); row++;
        overlay.Collections = Label("垃圾回收", 14, 190);
        overlay.Collections1 = Label("垃圾回收1代", 210, 80);
        overlay.Collections2 = Label("垃圾回收2代", 296, 80); row++;
        overlay.Delay = Label("网络延迟"); row++;
        overlay.TrafficIn = Label("收", 14, 220);
        overlay.TrafficInMessages = Label("收条数", 240, 140); row++;
        overlay.TrafficOut = Label("发", 14, 220);
        overlay.TrafficOutMessages = Label("发条数", 240, 140); row++;
        overlay.Silence = Label("服务器静默");
        panel.SetActive(false);
        return overlay;
    }

    private static ProtocolInspector BuildInspector(Node canvas, OnlineSystem online)
    {
        const float width = 820f;
        var panel = UiKit.Panel(canvas, InspectorName, 1f, 0f, -10, 10, width, (InspectorRows + 3) * Line, Theme.Panel);
        UiKit.Label(panel, "标题", "协议检查 (F4)", 0f, 0f, 14, 8, 200, 30, Theme.BodySize, Theme.Text, bold: true);
        UiKit.Label(panel, "头提示", "按头筛选", 0f, 0f, 230, 8, 90, 30, Theme.SmallSize, Theme.Text);
        var filter = UiKit.Input(panel, "头", "全部", 0f, 0f, 320, 8, 110, 32, 5, InputContentType.IntegerNumber);
        // Created before the pause button, whose click handler is a method of this object.
        var inspector = new ProtocolInspector { online = online, Panel = panel, HeadFilter = filter };
        inspector.PauseButton = UiKit.Button(panel, "暂停", "暂停", 0f, 0f, 440, 8, 100, 32, onClick: inspector.TogglePause);
        inspector.Status = UiKit.Label(panel, "状态", "", 0f, 0f, 550, 8, 256, 30, Theme.SmallSize, Theme.Text);
        var rows = new Text[InspectorRows];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows start at 48, under the header controls; the last ends at 48 + 24 * 24 = 624,
            // inside the panel's 648.
            rows[i] = UiKit.Label(panel, "行", "", 0f, 0f, 14, 48 + i * Line, width - 28, Line, Theme.SmallSize * 0.9f, Theme.Text);
            // A long entry must stay on one line, or it would run into the row below.
            rows[i].Wrap = false;
        }
        inspector.Rows = rows;
        panel.SetActive(false);
        return inspector;
    }
}
