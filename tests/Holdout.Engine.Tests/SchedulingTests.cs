/*
 * Tests delayed calls, repeating calls, coroutines and awaited tasks by stepping a TestWorld
 * through frames of known length. Setup gives a world and a Cycle component that has already lived
 * through one frame; the component writes down times and steps, and the tests compare them after a
 * counted number of frames. Frame numbers start at 0, so the first frame after Setup is frame 1.
 */
using System.Collections;
using Holdout.Engine.Core;
using Holdout.Engine.Scheduling;

namespace Holdout.Engine.Tests;

public class SchedulingTests
{
    /// <summary>
    /// Supplies the work to be scheduled: Tick and SelfScheduling log the engine time in Runs,
    /// while the routines log their progress in Steps.
    /// </summary>
    private sealed class Cycle : Component
    {
        public List<double> Runs { get; } = [];
        public List<string> Steps { get; } = [];

        public void Tick() => Runs.Add(Time.Time);

        /// <summary>Reschedules itself, as a component's one-second cycle does.</summary>
        public void SelfScheduling()
        {
            // Booking the next call from inside the current one must work, though the call now
            // running is the one being replaced.
            Invoke(SelfScheduling, 1f);
            Runs.Add(Time.Time);
        }

        /// <summary>
        /// Passes through three kinds of wait in turn: one frame, half a second, and another
        /// routine.
        /// </summary>
        public IEnumerator Waiting()
        {
            Steps.Add("begin");
            yield return null;
            Steps.Add($"frame {Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Steps.Add("after wait");
            yield return Nested();
            Steps.Add("after nested");
        }

        private IEnumerator Nested()
        {
            Steps.Add("nested");
            yield return null;
            Steps.Add("nested end");
        }
    }

    private static (TestWorld World, Cycle Cycle) Setup()
    {
        var world = new TestWorld();
        var cycle = world.Scene.CreateNode("c").AddComponent(new Cycle());
        world.Run(1, 0.1f);
        return (world, cycle);
    }

    [Fact]
    public void An_invocation_runs_once_after_its_delay()
    {
        var (world, cycle) = Setup();
        cycle.Invoke(cycle.Tick, 0.5f);
        Assert.True(cycle.IsInvoking(cycle.Tick));
        // Four frames of 0.1 make 0.4, short of the 0.5 delay; the fifth reaches it.
        world.Run(4, 0.1f);
        Assert.Empty(cycle.Runs);
        world.Run(1, 0.1f);
        Assert.Single(cycle.Runs);
        world.Run(10, 0.1f);
        Assert.Single(cycle.Runs);
        Assert.False(cycle.IsInvoking(cycle.Tick));
    }

    [Fact]
    public void A_self_rescheduling_operation_runs_every_second()
    {
        var (world, cycle) = Setup();
        cycle.SelfScheduling();
        world.RunSeconds(5.05f, 0.05f);
        // The direct call counts as the first run at time zero, and five more follow in 5.05
        // seconds. The extra 0.05 is one spare frame, so rounding cannot lose the last one.
        Assert.Equal(6, cycle.Runs.Count);
        for (int i = 1; i < cycle.Runs.Count; i++)
            Assert.Equal(1.0, cycle.Runs[i] - cycle.Runs[i - 1], 2);
    }

    [Fact]
    public void Repeating_invocations_keep_their_rate_and_stop_when_cancelled()
    {
        var (world, cycle) = Setup();
        cycle.InvokeRepeating(cycle.Tick, 0.2f, 0.5f);
        world.RunSeconds(1.7f, 0.05f);
        Assert.Equal(4, cycle.Runs.Count); // 0.2, 0.7, 1.2, 1.7
        cycle.CancelInvoke(cycle.Tick);
        world.RunSeconds(2f, 0.05f);
        Assert.Equal(4, cycle.Runs.Count);
    }

    [Fact]
    public void Invocations_of_a_destroyed_component_never_run()
    {
        var (world, cycle) = Setup();
        cycle.Invoke(cycle.Tick, 0.2f);
        // The node goes before the 0.2 delay is up, and its pending call must go with it.
        Component.Destroy(cycle.Node);
        world.RunSeconds(1f, 0.05f);
        Assert.Empty(cycle.Runs);
    }

    [Fact]
    public void A_routine_waits_for_frames_seconds_and_nested_routines()
    {
        var (world, cycle) = Setup();
        cycle.StartCoroutine(cycle.Waiting());
        // A routine runs up to its first yield inside StartCoroutine, before any frame.
        Assert.Equal(["begin"], cycle.Steps);
        world.Run(1, 0.1f);
        Assert.Equal(["begin", "frame 1"], cycle.Steps);
        world.Run(4, 0.1f);
        Assert.Equal(2, cycle.Steps.Count);
        world.Run(1, 0.1f);
        // After 0.5 seconds the routine resumes and enters the nested one in the same frame, so
        // both steps appear together.
        Assert.Equal(["begin", "frame 1", "after wait", "nested"], cycle.Steps);
        world.Run(1, 0.1f);
        // The outer routine continues in the frame in which the nested one ends, without losing a
        // frame in between.
        Assert.Equal(["begin", "frame 1", "after wait", "nested", "nested end", "after nested"], cycle.Steps);
        Assert.Equal(0, world.Host.Routines.Count);
    }

    [Fact]
    public void Routines_wait_on_conditions_and_on_other_routines()
    {
        var (world, cycle) = Setup();
        bool open = false;
        var log = new List<string>();
        // The condition reads the captured variable, so changing it later from the test opens the
        // gate.
        IEnumerator Gate() { yield return new WaitUntil(() => open); log.Add("opened"); }
        IEnumerator Follower(Routine r) { yield return r; log.Add("followed"); }
        var gate = cycle.StartCoroutine(Gate());
        cycle.StartCoroutine(Follower(gate));
        world.Run(3);
        Assert.Empty(log);
        open = true;
        world.Run(1);
        // The follower resumes in the same frame as the gate finishes, and after it.
        Assert.Equal(["opened", "followed"], log);
    }

    [Fact]
    public void Routines_end_when_their_node_is_deactivated_or_they_are_stopped()
    {
        var (world, cycle) = Setup();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r = cycle.StartCoroutine(Forever());
        world.Run(2);
        // One tick comes from starting the routine and two from the frames.
        Assert.Equal(3, ticks);
        cycle.Node.SetActive(false);
        world.Run(2);
        cycle.Node.SetActive(true);
        world.Run(2);
        // Deactivation ends the routine for good: switching the node back on does not resume it.
        Assert.Equal(3, ticks);
        Assert.True(r.IsDone);

        var r2 = cycle.StartCoroutine(Forever());
        cycle.StopCoroutine(r2);
        world.Run(2);
        // The fourth tick is the new routine's immediate start; stopped at once, it adds no more.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ended()
    {
        var (world, cycle) = Setup();
        // The yield comes first so that the exception is thrown while a frame runs, not inside
        // StartCoroutine.
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("routine broke"); }
        var r = cycle.StartCoroutine(Fails());
        world.Run(2);
        Assert.True(r.IsDone);
        Assert.Contains(world.Errors, e => e.Contains("routine broke", StringComparison.Ordinal));
    }

    /// <summary>Awaits a task from its Awake and notes when the rest ran.</summary>
    private sealed class AwaitsOnWake(Task awaited) : Component
    {
        public bool Resumed;
        /// <summary>
        /// Starts at -1, which no frame has, because 0 is a valid answer here.
        /// </summary>
        public long ResumedInFrame = -1;

        /// <summary>
        /// The task is discarded, so Awake returns at the first await and the rest is left to
        /// resume later.
        /// </summary>
        protected override void Awake() => _ = Wait();

        private async Task Wait()
        {
            await awaited;
            Resumed = true;
            ResumedInFrame = Host.Time.FrameCount;
        }
    }

    [Fact]
    public void Work_awaited_from_a_wake_at_start_up_resumes_in_a_frame_not_on_the_thread_that_finished_it()
    {
        var done = new TaskCompletionSource();
        AwaitsOnWake? waiter = null;
        // The first scene is loaded outside any frame, as at start-up.
        var world = new TestWorld(scene => waiter = scene.CreateNode("waiter").AddComponent(new AwaitsOnWake(done.Task)));
        done.SetResult();
        // Completing the source could run the continuation inline on this thread. It must instead
        // be held until a frame picks it up.
        Assert.False(waiter!.Resumed);
        world.Run(1);
        Assert.True(waiter.Resumed);
        Assert.Equal(0, waiter.ResumedInFrame);
    }
}
