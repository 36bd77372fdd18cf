/*
 * Pins when the engine calls a component's callbacks and how activation, destruction, exceptions
 * and awaits affect that timing. Most tests build a TestWorld, attach a Recorder that appends
 * entries such as "r.Update" to a journal list, step frames with Run(count, seconds) and compare
 * the list. Frame lengths matter: fixed steps last 0.02 s and leftover time carries into later
 * frames, so a 0.01 s frame may or may not contain one. Destruction is queued, so its tests run a
 * further frame before checking the result.
 */
using Holdout.Engine.Core;

namespace Holdout.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_engine_order_within_a_frame()
    {
        var journal = new List<string>();
        // Awake runs inside AddComponent, so the journal already holds one entry before any frame.
        var world = new TestWorld(s => s.CreateNode("a").AddComponent(new Recorder { Journal = journal }));
        Assert.Equal(["r.Awake"], journal);

        world.Run(1, 0.02f);
        Assert.Equal(["r.Awake", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], journal);

        // Half a fixed step goes by, so no FixedUpdate joins; Skip(5) passes over the entries
        // checked above.
        world.Run(1, 0.01f);
        Assert.Equal(["r.Update", "r.LateUpdate"], journal.Skip(5));
    }

    /// <summary>
    /// Drops the fixed-step entries for tests that step by 0.01 s, where a FixedUpdate turns up
    /// once enough frames have added up to 0.02 s and would clutter the expected order.
    /// </summary>
    private static List<string> WithoutFixed(List<string> journal) => journal.Where(j => !j.EndsWith(".FixedUpdate", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(60, 50)]
    [InlineData(30, 50)]
    [InlineData(50, 50)]
    [InlineData(144, 50)]
    public void Fixed_steps_run_at_fifty_hertz_whatever_the_frame_rate(int fps, int expectedSteps)
    {
        var journal = new List<string>();
        var world = new TestWorld(s => s.CreateNode("a").AddComponent(new Recorder { Journal = journal }));
        // Frames of 1/fps add up to one second, which holds 1 / 0.02 = 50 steps: at 30 fps a frame
        // must sometimes run two, at 144 often none. Rounding in 1f / fps must not cost the last
        // step.
        world.Run(fps, 1f / fps);
        Assert.Equal(expectedSteps, journal.Count(j => j == "r.FixedUpdate"));
        Assert.Equal(fps, journal.Count(j => j == "r.Update"));
    }

    [Fact]
    public void Fixed_update_sees_the_fixed_step_as_delta_time()
    {
        var seen = new List<float>();
        var world = new TestWorld();
        world.Scene.CreateNode("a").AddComponent(new DeltaProbe(seen));
        world.Run(1, 0.05f);
        // A 0.05 s frame holds two whole fixed steps and leaves 0.01 s over; Update then sees the
        // full frame time through the same property.
        Assert.Equal([0.02f, 0.02f, 0.05f], seen);
    }

    private sealed class DeltaProbe(List<float> seen) : Component
    {
        protected override void FixedUpdate() => seen.Add(Time.DeltaTime);
        protected override void Update() => seen.Add(Time.DeltaTime);
    }

    [Fact]
    public void A_component_added_during_update_starts_before_its_first_update_next_frame()
    {
        var journal = new List<string>();
        var world = new TestWorld();
        var spawner = world.Scene.CreateNode("spawner").AddComponent(new Recorder { Journal = journal, Label = "s" });
        spawner.OnUpdate = r =>
        {
            // Cleared first, so the second frame's Update does not spawn another child.
            r.OnUpdate = null;
            r.Node.AddChild("child").AddComponent(new Recorder { Journal = journal, Label = "c" });
        };
        world.Run(2, 0.01f);
        // The first frame ends at the first "s.LateUpdate": the child has woken inside
        // AddComponent but gets no Start, Update or LateUpdate until the next frame, where its
        // Start precedes both Updates.
        Assert.Equal(["s.Awake", "s.Start", "s.Update", "c.Awake", "s.LateUpdate", "c.Start", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate"], WithoutFixed(journal));
    }

    [Fact]
    public void An_inactive_node_wakes_only_when_activated_and_skips_updates_meanwhile()
    {
        var journal = new List<string>();
        var world = new TestWorld();
        var node = world.Scene.CreateNode("sleeper");
        // Must come before AddComponent, which would wake the recorder at once on an active node.
        node.SetActive(false);
        node.AddComponent(new Recorder { Journal = journal });
        world.Run(3, 0.01f);
        Assert.Empty(journal);

        node.SetActive(true);
        // Activation calls Awake directly, without a frame; Start still waits for the next one.
        Assert.Equal(["r.Awake"], journal);
        world.Run(1, 0.01f);
        Assert.Equal(["r.Awake", "r.Start", "r.Update", "r.LateUpdate"], WithoutFixed(journal));

        node.SetActive(false);
        int before = journal.Count;
        world.Run(2, 0.01f);
        Assert.Equal(before, journal.Count);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_children()
    {
        var journal = new List<string>();
        var world = new TestWorld();
        var parent = world.Scene.CreateNode("p");
        parent.AddChild("c").AddComponent(new Recorder { Journal = journal });
        world.Run(1, 0.01f);
        parent.SetActive(false);
        // Cleared after the deactivation, so just the entries of the next two frames are checked.
        journal.Clear();
        world.Run(2, 0.01f);
        Assert.Empty(journal);
        Assert.False(parent.Child("c")!.ActiveInHierarchy);
        Assert.True(parent.Child("c")!.ActiveSelf);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        var world = new TestWorld();
        var node = world.Scene.CreateNode("doomed");
        node.AddComponent(new Recorder { Journal = journal });
        var child = node.AddChild("child");
        world.Run(1, 0.01f);

        // Destroy only queues the node: it still exists and can be found until the next frame
        // ends.
        Component.Destroy(node);
        Assert.True(node.Exists());
        Assert.Same(node, world.Host.Find("doomed"));

        world.Run(1, 0.01f);
        Assert.False(node.Exists());
        Assert.False(child.Exists());
        Assert.Null(world.Host.Find("doomed"));
        Assert.Null(world.Host.Find("child"));
        // OnDestroy is the last entry, so no callback follows it.
        Assert.Equal("r.OnDestroy", journal[^1]);
        Assert.DoesNotContain(world.Scene.Roots, r => r == node);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroyed_nodes_are_let_go_at_the_end_of_their_frame_though_no_list_of_theirs_is_read(bool underChunk)
    {
        var world = new TestWorld();
        // The objects are made in a method that is not inlined, so no local or temporary of this
        // frame keeps them alive through the collections below.
        var gone = MakeAndDestroy(world, underChunk);
        // A frame shorter than a fixed step: physics does not step again before the end of the frame.
        world.Run(1, 0.01f);
        GC.Collect();
        // Objects with finalizers outlive the first collection; once their finalizers have run,
        // the second can reclaim them.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive, $"{w.Target} is still referenced"));
    }

    /// <summary>
    /// A node with a renderer, a collider and an updating component (under a chunk node, or a root itself), seen
    /// by a physics step and then queued for destruction with its root; only weak references stay.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference[] MakeAndDestroy(TestWorld world, bool underChunk)
    {
        var chunk = underChunk ? world.Scene.CreateNode("chunk") : null;
        var node = chunk?.AddChild("tile") ?? world.Scene.CreateNode("tile");
        var parts = new object[]
        {
            node,
            node.AddComponent(new Holdout.Engine.Rendering.MeshRenderer()),
            node.AddComponent(new Holdout.Engine.Physics.BoxCollider()),
            node.AddComponent(new Recorder()),
        };
        if (chunk != null) parts = [.. parts, chunk];
        // Longer than the 0.02 s fixed step, so physics steps with the collider present before the
        // destruction.
        world.Run(1, 0.03f);
        Component.Destroy(chunk ?? node);
        return Array.ConvertAll(parts, p => new WeakReference(p));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_node()
    {
        var world = new TestWorld();
        var node = world.Scene.CreateNode("n");
        var r = node.AddComponent(new Recorder());
        world.Run(1, 0.01f);
        Component.Destroy(r);
        world.Run(1, 0.01f);
        Assert.False(r.Exists());
        Assert.Null(node.GetComponent<Recorder>());
        Assert.True(node.Exists());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        var world = new TestWorld();
        // The failing component is created first, so the good one's entries show that the
        // exception did not cut short the Updates or the later phase.
        world.Scene.CreateNode("bad").AddComponent(new Recorder { Journal = journal, Label = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") });
        world.Scene.CreateNode("good").AddComponent(new Recorder { Journal = journal, Label = "good" });
        world.Run(1, 0.01f);
        Assert.Contains("good.Update", journal);
        Assert.Contains("good.LateUpdate", journal);
        Assert.Contains(world.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Awaited_work_continues_on_the_main_thread_during_a_frame()
    {
        var world = new TestWorld();
        var probe = world.Scene.CreateNode("n").AddComponent(new AsyncProbe());
        world.Run(1, 0.01f);
        // The background part finishes only now, after the frame awaited it, so the await really waited.
        probe.Release.Set();
        Assert.True(probe.Gate.Wait(TimeSpan.FromSeconds(5))); // the background part is done
        // Leaves time for a continuation to run on a pool thread if it were going to; the null
        // below shows that it waits for a frame.
        Thread.Sleep(50);
        Assert.Null(probe.ContinuedOnThread);
        world.Run(1, 0.01f);
        Assert.Equal(probe.MainThread, probe.ContinuedOnThread);
    }

    /// <summary>
    /// Start blocks a pool thread on Release, so the test decides when the awaited work ends; Gate
    /// reports that it got past the wait.
    /// </summary>
    private sealed class AsyncProbe : Component
    {
        public ManualResetEventSlim Gate { get; } = new();
        public ManualResetEventSlim Release { get; } = new();
        public int MainThread { get; private set; }
        /// <summary>
        /// Null until the code after the await has run.
        /// </summary>
        public int? ContinuedOnThread { get; private set; }

        protected override async void Start()
        {
            MainThread = Environment.CurrentManagedThreadId;
            // The await captures the current synchronization context, so the rest of Start is
            // posted there instead of running on the pool thread.
            await Task.Run(() =>
            {
                Release.Wait();
                Gate.Set();
            });
            ContinuedOnThread = Environment.CurrentManagedThreadId;
        }
    }
}
