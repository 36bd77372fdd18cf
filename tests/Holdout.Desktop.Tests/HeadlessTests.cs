/*
 * Drives the game client without a window, through HeadlessRunner, and checks when a run ends,
 * what scripted keys do and what a frame allocates. Two tests call Run, which loops until its time
 * is up or the host quits; the other two call Frame directly with a made-up clock of 60 frames a
 * second, so their results don't depend on real time.
 */
using System.Numerics;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Client;
using Holdout.Game.Settings;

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
        // Half a second at 60 frames a second is about 30 frames; the wide range allows for a slow
        // machine but fails a loop that runs unpaced.
        Assert.InRange(host.Time.FrameCount, 10, 60);
        Assert.InRange(took.TotalSeconds, 0.45, 5);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_headless_client_stops_when_the_game_quits()
    {
        var host = GameClient.Create(new Log());
        host.Quit();
        Assert.Equal(0, HeadlessRunner.Run(host, exitAfterSeconds: 30));
        // The quit came before Run, so not one frame may be ticked, and the 30 seconds are not
        // waited out.
        Assert.Equal(0, host.Time.FrameCount);
    }

    [Fact]
    public void A_walk_key_the_script_holds_steers_as_the_windows_keyboard_does_and_not_into_a_focused_field()
    {
        var host = GameClient.Create(new Log());
        var actions = new ActionMap();
        var script = InputScript.Parse(["1 holdkey D 1", "3 holdkey W 1", "3 holdkey A 1"]);
        var steering = new List<Vector2>();
        var skipShot = HeadlessRunner.SkipShotIn(host);
        for (int frame = 1; frame <= 300; frame++)
        {
            HeadlessRunner.Frame(host, script, actions, frame / 60.0, 1 / 60f, skipShot);
            // Sampled at 0.5, 1.5, 2.5 and 3.5 s: before D, during D (held 1 to 2 s), between the
            // holds, and during W with A (3 to 4 s).
            if (frame is 30 or 90 or 150 or 210) steering.Add(host.Input.StickAxis);
        }
        var diagonal = Vector2.Normalize(new Vector2(-1, 1));
        Assert.Equal([Vector2.Zero, new Vector2(1, 0), Vector2.Zero, diagonal], steering);

        // Typing into a field: the same key is a letter, not a step.
        var field = host.FindAll("账号").Single().GetComponent<InputField>()!;
        field.Node!.Parent!.SetActive(true);
        field.Focus();
        // The loop ended at 5 s, after every scripted hold, so this D is the only key down.
        host.Input.KeyDown(Holdout.Engine.Input.Key.D);
        HeadlessRunner.Frame(host, null, actions, 6, 1 / 60f, skipShot);
        Assert.Equal(Vector2.Zero, host.Input.StickAxis);
    }

    [Fact]
    public void Frames_with_a_script_waiting_on_its_next_step_allocate_nothing()
    {
        // An empty scene, whose frames cost nothing: what is allocated is the runner's own.
        var host = new Holdout.Engine.Core.EngineHost(log: new Log());
        host.Scenes.Register("空", _ => { });
        host.Scenes.LoadSceneNow("空");
        var actions = new ActionMap();
        var script = InputScript.Parse(["600 key F"]);
        var skipShot = HeadlessRunner.SkipShotIn(host);
        // Five seconds of warm-up keep first-use allocations out of the measured 60 frames; the
        // key is due at 600 s, so the script only waits.
        for (int frame = 1; frame <= 300; frame++) HeadlessRunner.Frame(host, script, actions, frame / 60.0, 1 / 60f, skipShot);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 301; frame <= 360; frame++) HeadlessRunner.Frame(host, script, actions, frame / 60.0, 1 / 60f, skipShot);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
