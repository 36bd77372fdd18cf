/*
 * Runs the headless client's loop in real time and checks its exit code and frame count when it
 * ends by its time limit or by a quit.
 */
using Holdout.Engine.Diagnostics;
using Holdout.Game.Client;

namespace Holdout.Desktop.Tests;

public class HeadlessTests
{
    [Fact]
    public void The_headless_client_runs_real_frames_and_stops_when_its_time_is_up()
    {
        var log = new Log();
        var errors = new List<string>();
        log.AddListener((level, line) => { if (level == LogLevel.Error) errors.Add(line); });
        var host = GameClient.Create(log);
        var started = DateTime.UtcNow;
        int code = HeadlessRunner.Run(host, exitAfterSeconds: 0.5);
        var took = DateTime.UtcNow - started;
        Assert.Equal(0, code);
        // Over half a second this allows 20 to 120 frames a second.
        Assert.InRange(host.Time.FrameCount, 10, 60);
        Assert.InRange(took.TotalSeconds, 0.45, 5);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_headless_client_stops_when_the_game_quits()
    {
        var host = GameClient.Create(new Log());
        // Quitting before Run must end the loop ahead of its first frame, long before the 30
        // seconds.
        host.Quit();
        Assert.Equal(0, HeadlessRunner.Run(host, exitAfterSeconds: 30));
        Assert.Equal(0, host.Time.FrameCount);
    }
}
