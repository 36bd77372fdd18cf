using System.Diagnostics;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Client;
using Holdout.Game.Net;

namespace Holdout.EndToEnd.Tests;

/// <summary>The real client without a window, on the real clock, run frame by frame by a test.</summary>
internal sealed class HeadlessClient
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan last;

    public HeadlessClient(ClientSettings settings)
    {
        Log.AddListener((level, line) => { lock (Lines) Lines.Add(line); });
        Host = GameClient.Create(Log, settings);
    }

    public Log Log { get; } = new();

    public List<string> Lines { get; } = [];

    public EngineHost Host { get; }

    public string Status => Host.Find("连接状态")?.GetComponent<Text>()?.Content ?? "";

    public string Announcement => Host.Find("UI/Panel/背景/公告/内容")?.GetComponent<Text>()?.Content ?? "";

    /// <summary>Runs frames at about 100 per second until the condition holds or the time is up.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var until = clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (clock.Elapsed < until)
        {
            var now = clock.Elapsed;
            Host.Tick((float)(now - last).TotalSeconds);
            last = now;
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }
}
