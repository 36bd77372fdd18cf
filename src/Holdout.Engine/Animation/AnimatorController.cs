namespace Holdout.Engine.Animation;

public enum ConditionMode
{
    /// <summary>A bool parameter is true (or a trigger is set).</summary>
    If,
    /// <summary>A bool parameter is false.</summary>
    IfNot,
    Greater,
    Less,
}

/// <summary>A test of one parameter that a transition needs.</summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A named state: how long one cycle lasts, whether it loops, and the behaviours it calls.</summary>
public sealed class AnimatorState(string name, float length = 1f, bool loop = true)
{
    public string Name { get; } = name;

    /// <summary>Seconds for normalised time to go from 0 to 1.</summary>
    public float Length { get; } = length > 0f ? length : 1f;

    public bool Loop { get; } = loop;

    public float Speed { get; init; } = 1f;

    /// <summary>Factories of the behaviours this state calls; each animator gets its own instances.</summary>
    public List<Func<StateMachineBehaviour>> Behaviours { get; } = [];

    public AnimatorState AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        Behaviours.Add(static () => new T());
        return this;
    }
}

/// <summary>A move from one state (or from any state when <see cref="From"/> is null) to another.</summary>
public sealed class AnimatorTransition(string? from, string to, params AnimatorCondition[] conditions)
{
    public string? From { get; } = from;

    public string To { get; } = to;

    public IReadOnlyList<AnimatorCondition> Conditions => conditionArray;

    private readonly AnimatorCondition[] conditionArray = conditions;

    /// <summary>The conditions as an array, for the per-frame test.</summary>
    internal AnimatorCondition[] ConditionArray => conditionArray;

    /// <summary>When set, the transition waits until the normalised time of the source state reaches this value.</summary>
    public float? ExitTime { get; init; }
}

/// <summary>The shared description of a state machine: parameters, states and transitions.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);

    public string? DefaultState { get; private set; }

    public Dictionary<string, float> FloatDefaults { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, bool> BoolDefaults { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Triggers { get; } = new(StringComparer.Ordinal);

    public List<AnimatorTransition> Transitions { get; } = [];

    public IReadOnlyDictionary<string, AnimatorState> States => states;

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        var s = new AnimatorState(name, length, loop);
        states.Add(name, s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorController AddFloat(string name, float value = 0f) { FloatDefaults[name] = value; return this; }

    public AnimatorController AddBool(string name, bool value = false) { BoolDefaults[name] = value; return this; }

    public AnimatorController AddTrigger(string name) { Triggers.Add(name); return this; }

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        if (!states.ContainsKey(transition.To)) throw new ArgumentException($"no state named '{transition.To}'", nameof(transition));
        if (transition.From != null && !states.ContainsKey(transition.From)) throw new ArgumentException($"no state named '{transition.From}'", nameof(transition));
        Transitions.Add(transition);
        return this;
    }

    public AnimatorState State(string name) => states[name];
}
