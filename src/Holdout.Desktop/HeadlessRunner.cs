using System.Diagnostics;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Settings;

namespace Holdout.Desktop;

/// <summary>Runs the client's frames at 60 per second without a window, until it quits or its time is up.</summary>
public static class HeadlessRunner
{
    public const double FramesPerSecond = 60;

    /// <param name="actions">the player's bindings, through which keys a script holds steer as the window's keyboard does; none: they do not steer</param>
    public static int Run(EngineHost host, double? exitAfterSeconds, CancellationToken cancel = default, InputScript? script = null, ActionMap? actions = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1 / FramesPerSecond);
        var last = clock.Elapsed;
        var next = last;
        var skipShot = SkipShotIn(host);
        while (!host.QuitRequested && !cancel.IsCancellationRequested)
        {
            var now = clock.Elapsed;
            if (exitAfterSeconds is { } limit && now.TotalSeconds >= limit) break;
            Frame(host, script, actions, now.TotalSeconds, (float)(now - last).TotalSeconds, skipShot);
            last = now;
            next += frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = clock.Elapsed; // running behind: do not try to catch up
        }
        return 0;
    }

    /// <summary>What a script's screenshot does without a window: a line in the debug log. Made once a run, not once a frame.</summary>
    public static Action<string> SkipShotIn(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return file => host.Log.Debug($"无窗口，跳过截图: {file}");
    }

    /// <summary>
    /// One frame without a window: the script's steps due by <paramref name="elapsed"/> seconds (its screenshots
    /// to <paramref name="skipShot"/>, from <see cref="SkipShotIn"/>), the walk actions' keys steering as the
    /// window's keyboard steers (not while a text field has the keyboard), then the engine's frame.
    /// </summary>
    public static void Frame(EngineHost host, InputScript? script, ActionMap? actions, double elapsed, float deltaSeconds, Action<string> skipShot)
    {
        ArgumentNullException.ThrowIfNull(host);
        script?.Play(host, elapsed, skipShot);
        if (actions != null) host.Input.StickAxis = host.Ui.Focused != null ? Vector2.Zero : actions.Steering(host.Input);
        host.Tick(deltaSeconds);
    }
}
