/*
 * Keeps two separate game clients, so that each measurement has its own scene: one with the play
 * scene and a crowd of player figures, the other with a scroll list on its UI root. Setup builds
 * both and ticks them together 60 times; afterwards each benchmark touches only its own host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Client;
using Holdout.Game.Scenes;

namespace Holdout.Benchmarks;

/// <summary>The UI kit's per-frame work: 200 floating info bars projected, and a hit test through a scrolled 30-row list.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private EngineHost crowd = null!;
    private EngineHost list = null!;

    [GlobalSetup]
    public void Setup()
    {
        crowd = GameClient.Create(new Log());
        crowd.Scenes.LoadSceneNow("GameScene");
        var players = crowd.Find("玩家列表")!;
        var template = PlayerTemplate.Build();
        for (int i = 0; i < 200; i++)
        {
            // Twenty figures to a row, one unit apart: i = 45 stands at x = 5, z = 2.
            var node = crowd.Instantiate(template, new Vector3(i % 20, 0, i / 20), Quaternion.Identity, players, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            PlayerTemplate.ShowName(node, "幸存者");
        }

        list = GameClient.Create(new Log());
        var ui = list.Find("UI")!;
        var rows = UiKit.ScrollList(ui, "清单", Place.At(0.5f, 0.5f, 0, 0, 400, 300));
        // Thirty rows of height 44 come to 1,320 against a view 300 high, so most rows lie outside
        // the view.
        for (int i = 0; i < 30; i++) UiKit.Button(rows, $"行{i}", "物品", Place.Sized(0, 44));
        for (int i = 0; i < 60; i++)
        {
            crowd.Tick(1f / 60f);
            list.Tick(1f / 60f);
        }
        list.Ui.HitTest(640, 360);
        // The scroll view sits on the parent of the node that holds the rows.
        rows.Parent!.GetComponent<ScrollView>()!.Offset = 500;
    }

    [Benchmark]
    public void Frame_with_200_floating_bars() => crowd.Tick(1f / 60f);

    [Benchmark]
    public Component? Hit_test_through_a_scrolled_30_row_list() => list.Ui.HitTest(640, 360).Hit;
}
