/*
 * Tests the animator's state machine by stepping a test world in frames of 0.1 s and reading the
 * current state and its normalized time. EnemyController builds the graph that the tests share,
 * and Setup puts it on a node and runs one frame. Parameters set between frames take effect in the
 * next one, so each test sets a value, runs and then looks. The expected times follow from the
 * state lengths given in the controller.
 */
using Holdout.Engine.Animation;
using Holdout.Engine.Core;

namespace Holdout.Engine.Tests;

public class AnimatorTests
{
    private sealed class Journaling : StateMachineBehaviour
    {
        /// <summary>
        /// Static, so all instances of the behaviour write to one list. The test that reads it must
        /// clear it first; the other tests here never enter Attack and add nothing.
        /// </summary>
        public static List<string> Journal { get; } = [];

        public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Journal.Add($"enter {state.Name}");
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state) => Journal.Add($"stay {state.Name}");
        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => Journal.Add($"exit {state.Name}");
    }

    /// <summary>
    /// Idle is added first and is the state the animator starts in. A transition with a null source
    /// can be taken from any state, and the one from Attack has no condition, only an exit time of
    /// one full play.
    /// </summary>
    private static AnimatorController EnemyController()
    {
        var c = new AnimatorController().AddFloat("Speed").AddBool("Death").AddTrigger("Attack");
        c.AddState("Idle", 1f);
        c.AddState("Run", 0.5f);
        c.AddState("Attack", 0.8f, loop: false).AddBehaviour<Journaling>();
        c.AddState("Death", 2f, loop: false);
        c.AddTransition(new AnimatorTransition("Idle", "Run", new AnimatorCondition("Speed", ConditionMode.Greater, 0.1f)));
        c.AddTransition(new AnimatorTransition("Run", "Idle", new AnimatorCondition("Speed", ConditionMode.Less, 0.1f)));
        c.AddTransition(new AnimatorTransition(null, "Death", new AnimatorCondition("Death", ConditionMode.If)));
        c.AddTransition(new AnimatorTransition(null, "Attack", new AnimatorCondition("Attack", ConditionMode.If)));
        c.AddTransition(new AnimatorTransition("Attack", "Idle") { ExitTime = 1f });
        return c;
    }

    private static (TestWorld, Animator) Setup()
    {
        var world = new TestWorld();
        var animator = world.Scene.CreateNode("角色模型").AddComponent(new Animator { Controller = EnemyController() });
        world.Run(1, 0.1f);
        return (world, animator);
    }

    [Fact]
    public void Starts_in_the_default_state_and_follows_float_parameters()
    {
        var (world, a) = Setup();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetFloat("Speed", 3f);
        world.Run(1, 0.1f);
        Assert.Equal("Run", a.CurrentStateName);
        // The frame that switches state does not advance the new one, so Run starts at 0; two more
        // frames give 0.2 s of 0.5 s, which is 0.4.
        Assert.Equal(0f, a.NormalizedTime);
        world.Run(2, 0.1f);
        Assert.Equal(0.4f, a.NormalizedTime, 3);
        a.SetFloat("Speed", 0f);
        world.Run(1, 0.1f);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_the_exit_time_returns_from_a_one_shot_state()
    {
        Journaling.Journal.Clear();
        var (world, a) = Setup();
        a.SetTrigger("Attack");
        world.Run(1, 0.1f);
        Assert.Equal("Attack", a.CurrentStateName);
        // Taking the transition uses up the trigger; if it stayed set, Attack could be entered
        // again from any state.
        Assert.False(a.GetBool("Attack"));
        // Enter and the first update both come in the frame of the switch.
        Assert.Equal(["enter Attack", "stay Attack"], Journaling.Journal);

        // Seven frames make 0.7 s of 0.8 s, or 0.875, just short of the exit time; the eighth
        // reaches it.
        world.Run(7, 0.1f);
        Assert.Equal("Attack", a.CurrentStateName);
        Assert.Equal(0.875f, a.NormalizedTime, 3);
        world.Run(1, 0.1f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal("exit Attack", Journaling.Journal[^1]);
        // One update in the entering frame and seven after it; the frame that leaves reports only
        // the exit.
        Assert.Equal(8, Journaling.Journal.Count(j => j == "stay Attack"));
    }

    [Fact]
    public void A_bool_sends_any_state_to_death_and_it_stays_there()
    {
        var (world, a) = Setup();
        a.SetFloat("Speed", 3f);
        world.Run(1, 0.1f);
        a.SetBool("Death", true);
        world.Run(1, 0.1f);
        Assert.True(a.IsInState("Death"));
        // Three seconds in a two-second state that does not loop: the time stops at 1. Death is
        // still true and its transition accepts any source, so a state that entered itself again
        // would show a smaller time.
        world.Run(30, 0.1f);
        Assert.True(a.IsInState("Death"));
        Assert.Equal(1f, a.NormalizedTime, 3);
    }

    [Fact]
    public void Copies_of_a_template_animate_on_their_own()
    {
        var world = new TestWorld();
        // The template is never put in a scene; only its two copies run, and setting Speed on one
        // must not reach the other.
        var template = new Node("zombie");
        template.AddComponent(new Animator { Controller = EnemyController() });
        var one = world.Host.Instantiate(template, default, System.Numerics.Quaternion.Identity);
        var two = world.Host.Instantiate(template, default, System.Numerics.Quaternion.Identity);
        world.Run(1, 0.1f);
        one.GetComponent<Animator>()!.SetFloat("Speed", 2f);
        world.Run(1, 0.1f);
        Assert.Equal("Run", one.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("Idle", two.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_logged_not_thrown()
    {
        var (world, a) = Setup();
        a.SetFloat("Nope", 1f);
        a.Play("Nowhere");
        // One error for the unknown parameter and one for the unknown state.
        Assert.Equal(2, world.Errors.Count);
        // Play with an offset takes effect at once, with no frame in between.
        a.Play("Death", 0.5f);
        Assert.Equal(0.5f, a.NormalizedTime, 3);
    }
}
