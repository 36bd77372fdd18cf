using System.Diagnostics;
using Holdout.Engine.Core;

namespace Holdout.Desktop;

/// <summary>Runs the client's frames at 60 per second without a window, until it quits or its time is up.</summary>
public static class HeadlessRunner
{
    public const double FramesPerSecond = 60;

    public static int Run(EngineHost host, double? exitAfterSeconds, CancellationToken cancel = default, InputScript? script = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1 / FramesPerSecond);
        var last = clock.Elapsed;
        var next = last;
        while (!host.QuitRequested && !cancel.IsCancellationRequested)
        {
            var now = clock.Elapsed;
            if (exitAfterSeconds is { } limit && now.TotalSeconds >= limit) break;
            script?.Play(host, now.TotalSeconds, file => host.Log.Debug($"无窗口，跳过截图: {file}"));
            host.Tick((float)(now - last).TotalSeconds);
            last = now;
            next += frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = clock.Elapsed; // running behind: do not try to catch up
        }
        return 0;
    }
}
