/*
 * Plays a shared AnimatorController on one node, keeping the parameters, current state, elapsed
 * time and behaviour instances per animator. Setting the controller loads its defaults but enters
 * no state; the first Advance enters the default one unless Play came earlier. Each Advance moves
 * time on, takes at most one transition, then updates the behaviours of whichever state is
 * current. Both Play and transitions go through ChangeState, which keeps the exit and enter calls
 * in order. Exceptions from behaviours are caught one by one, so one failing behaviour does not
 * stop the others.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;

namespace Holdout.Engine.Animation;

/// <summary>
/// Runs a state machine once per frame after the updates: advances normalised time, takes the first
/// transition whose conditions hold, and calls the states' behaviours. Poses are drawn procedurally from
/// the current state and its normalised time.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, float> floats = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds triggers as well as bools; a trigger is a bool that a taken transition sets back to
    /// false.
    /// </summary>
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private Dictionary<string, StateMachineBehaviour[]> behaviours = new(StringComparer.Ordinal);
    private AnimatorController? controller;
    private AnimatorState? current;
    /// <summary>
    /// Seconds in the current state, already scaled by both speeds; ChangeState sets it anew on
    /// each entry.
    /// </summary>
    private float stateTime;

    public AnimatorController? Controller
    {
        get => controller;
        // Drops the parameters and behaviours of the previous controller without calling
        // OnStateExit. Null leaves the animator idle, since Advance then returns at once.
        set
        {
            controller = value;
            current = null;
            floats.Clear();
            bools.Clear();
            behaviours.Clear();
            if (value == null) return;
            foreach (var (k, v) in value.FloatDefaults) floats[k] = v;
            foreach (var (k, v) in value.BoolDefaults) bools[k] = v;
            foreach (var t in value.Triggers) bools[t] = false;
            InstantiateBehaviours();
        }
    }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public string? CurrentStateName => current?.Name;

    /// <summary>Time in the current state as a fraction of its length (keeps growing past 1 for loops).</summary>
    public float NormalizedTime => current == null ? 0f : stateTime / current.Length;

    public AnimatorStateInfo CurrentStateInfo => new(current?.Name ?? "", NormalizedTime, current?.Length ?? 0f);

    public bool IsInState(string name) => current?.Name == name;

    /// <summary>
    /// An undeclared name is logged as an error when the node has a host, yet the value is still
    /// stored.
    /// </summary>
    public void SetFloat(string name, float value)
    {
        if (!floats.ContainsKey(name)) Node.Host?.Log.Error($"Animator on '{Node.Name}': no float parameter '{name}'");
        floats[name] = value;
    }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetBool(string name, bool value)
    {
        if (!bools.ContainsKey(name)) Node.Host?.Log.Error($"Animator on '{Node.Name}': no bool parameter '{name}'");
        bools[name] = value;
    }

    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    /// <summary>
    /// Stays set until a transition that tests it with If is taken, ResetTrigger is called or the
    /// controller is replaced.
    /// </summary>
    public void SetTrigger(string name) => bools[name] = true;

    public void ResetTrigger(string name) => bools[name] = false;

    /// <summary>Jumps to a named state at a normalised time, calling the exit and enter behaviours.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (controller == null || !controller.States.TryGetValue(stateName, out var state))
        {
            Node.Host?.Log.Error($"Animator on '{Node.Name}': no state '{stateName}'");
            return;
        }
        // Turns the fraction into seconds: 0.5 in a state of length 2 starts at 1 second. Playing
        // the current state again also exits and re-enters it.
        ChangeState(state, normalizedTime * state.Length);
    }

    /// <summary>One frame of the state machine.</summary>
    internal void Advance(float dt, Log log)
    {
        if (controller == null) return;
        if (current == null)
        {
            if (controller.DefaultState == null) return;
            ChangeState(controller.States[controller.DefaultState], 0f);
        }
        var state = current!;
        // With dt 0.1, Speed 1 and a state speed of 0.5, time grows by 0.05 seconds; in a state of
        // length 2 that is 0.025 of normalised time.
        stateTime += dt * Speed * state.Speed;
        // Holds normalised time at 1 at most, so an exit time above 1 can't be reached in a state
        // that does not loop.
        if (!state.Loop) stateTime = MathF.Min(stateTime, state.Length);

        // Order in the list is priority: the first match wins and ends the search, so a chain of
        // states takes one frame per step.
        foreach (var t in controller.Transitions)
        {
            if (t.From != null && t.From != state.Name) continue;
            // A transition from any state skips its own target, otherwise it would restart that
            // state every frame while its conditions hold.
            if (t.From == null && t.To == state.Name) continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            if (!ConditionsHold(t)) continue;
            // Must come before ChangeState, so a trigger that a behaviour sets during exit or
            // enter survives for a later frame.
            ConsumeTriggers(t);
            ChangeState(controller.States[t.To], 0f);
            break;
        }

        var info = CurrentStateInfo;
        // Reads current again because a transition may have replaced it; a state entered this
        // frame gets its first update in the same frame.
        foreach (var b in behaviours[current!.Name])
        {
            try { b.OnStateUpdate(this, info); }
            catch (Exception ex) { log.Error($"{b.GetType().Name}.OnStateUpdate: {ex}"); }
        }
    }

    /// <summary>
    /// Conditions are joined by AND, and an empty list holds, which lets a transition depend on
    /// exit time alone. Comparisons are strict, and missing parameters read as false or 0.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.ConditionArray)
        {
            bool ok = c.Mode switch
            {
                ConditionMode.If => bools.GetValueOrDefault(c.Parameter),
                ConditionMode.IfNot => !bools.GetValueOrDefault(c.Parameter),
                ConditionMode.Greater => floats.GetValueOrDefault(c.Parameter) > c.Threshold,
                ConditionMode.Less => floats.GetValueOrDefault(c.Parameter) < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Resets only names declared as triggers; plain bools tested by the same transition keep their
    /// value.
    /// </summary>
    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.ConditionArray)
            if (c.Mode == ConditionMode.If && controller!.Triggers.Contains(c.Parameter)) bools[c.Parameter] = false;
    }

    /// <summary>
    /// Exit behaviours run while the old state and time are still in place; both are replaced
    /// before the enter behaviours run, so these see the new state.
    /// </summary>
    private void ChangeState(AnimatorState next, float time)
    {
        var log = Node.Host?.Log;
        if (current != null)
        {
            var leaving = CurrentStateInfo;
            foreach (var b in behaviours[current.Name])
            {
                try { b.OnStateExit(this, leaving); }
                catch (Exception ex) { log?.Error($"{b.GetType().Name}.OnStateExit: {ex}"); }
            }
        }
        current = next;
        stateTime = time;
        var entering = CurrentStateInfo;
        foreach (var b in behaviours[next.Name])
        {
            try { b.OnStateEnter(this, entering); }
            catch (Exception ex) { log?.Error($"{b.GetType().Name}.OnStateEnter: {ex}"); }
        }
    }

    /// <summary>Fresh behaviour objects for every state, so that no two animators share their state.</summary>
    private void InstantiateBehaviours()
    {
        if (controller == null) return;
        foreach (var (name, state) in controller.States)
            behaviours[name] = [.. state.Behaviours.Select(static f => f())];
    }

    /// <summary>
    /// The memberwise copy still shares the template's dictionaries, so each is replaced here.
    /// Parameter values carry over, but the copy starts without a state and enters the default one
    /// on its first Advance.
    /// </summary>
    protected override void OnCloned(CloneMap map)
    {
        floats = new Dictionary<string, float>(floats, StringComparer.Ordinal);
        bools = new Dictionary<string, bool>(bools, StringComparer.Ordinal);
        behaviours = new Dictionary<string, StateMachineBehaviour[]>(StringComparer.Ordinal);
        InstantiateBehaviours();
        current = null;
        stateTime = 0f;
    }
}
