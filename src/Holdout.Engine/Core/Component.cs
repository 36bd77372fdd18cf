using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Physics;
using Holdout.Engine.Scheduling;

namespace Holdout.Engine.Core;

/// <summary>
/// Behaviour attached to a node. The engine calls <see cref="Awake"/> when the component first becomes
/// active in a live scene, <see cref="Start"/> before its first frame, then <see cref="FixedUpdate"/> at
/// every 50 Hz step, <see cref="Update"/> and <see cref="LateUpdate"/> once per frame, the trigger
/// callbacks after each physics step, and <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>Which per-frame callbacks this type overrides (copies share it with their template).</summary>
    internal Callbacks.Kind CallbackKind { get; }

    protected Component() => CallbackKind = Callbacks.Of(GetType());

    /// <summary>The node this component is on. Set once when the component is added.</summary>
    public Node Node { get; internal set; } = null!;

    public EngineHost Host => Node.Host ?? throw new InvalidOperationException($"'{Node.Name}' is not in a live scene");

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and on a node that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Node.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool Registered { get; set; }

    public string Name => Node.Name;

    public string Tag => Node.Tag;

    public bool CompareTag(string tag) => Node.Tag == tag;

    // ---- callbacks --------------------------------------------------------------------------

    protected internal virtual void Awake() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Called on every live component when the application is about to end.</summary>
    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Called on a copy after a template is copied; deep-copy owned collections here.</summary>
    protected virtual void OnCloned(CloneMap map) { }

    protected virtual void OnEnabledChanged() { }

    // ---- engine services --------------------------------------------------------------------

    public EngineTime Time => Host.Time;

    public Log Log => Host.Log;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>The active node with this name or slash path in the loaded scenes.</summary>
    public Node? Find(string nameOrPath) => Host.Find(nameOrPath);

    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null, string? name = null) =>
        Host.Instantiate(template, position, rotation, parent, name);

    public static void Destroy(Node? node) => node?.Host?.Destroy(node);

    public static void Destroy(Component? component) => component?.Node.Host?.Destroy(component);

    /// <summary>Runs an operation once after a delay in seconds of frame time.</summary>
    public void Invoke(Action operation, float delay) => Host.Scheduler.Schedule(this, operation, delay, 0f);

    /// <summary>Runs an operation after a delay and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action operation, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), "the repeat rate must be positive");
        Host.Scheduler.Schedule(this, operation, delay, rate);
    }

    public void CancelInvoke(Action operation) => Host.Scheduler.Cancel(this, operation);

    public void CancelInvoke() => Host.Scheduler.CancelAll(this);

    public bool IsInvoking(Action operation) => Host.Scheduler.IsScheduled(this, operation);

    /// <summary>Starts a routine; it runs at once up to its first yield and then resumes after each frame's update.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Host.Routines.StopAll(this);

    // ---- copying ----------------------------------------------------------------------------

    internal Component CloneDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy.Node = null!;
        copy.Awoken = false;
        copy.Started = false;
        copy.Registered = false;
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>Points fields that referred into the original tree at the matching copies.</summary>
    /// <summary>Whether this type has fields that point at nodes or components (which a copy must remap).</summary>
    internal bool HasReferenceFields => FieldsOf(GetType()).Length > 0;

    private static readonly CloneMap EmptyMap = new();

    /// <summary>The copy step for a component copied on its own: nothing to remap, only its own clean-up.</summary>
    internal void AfterLeafClone()
    {
        if (HasOnCloned(GetType())) OnCloned(EmptyMap);
    }

    internal void RemapReferences(CloneMap map)
    {
        var fields = FieldsOf(GetType());
        if (fields.Length == 0 && !HasOnCloned(GetType())) return;
        foreach (var field in fields)
        {
            if (field.GetValue(this) is { } value)
            {
                var mapped = map.Map(value);
                if (!ReferenceEquals(mapped, value)) field.SetValue(this, mapped);
            }
        }
        OnCloned(map);
    }

    // Per-type facts, read on every copy: lock-free reads, computed once per type.
    private static readonly ConcurrentDictionary<Type, bool> OnClonedOverrides = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    private static bool HasOnCloned(Type type) => OnClonedOverrides.GetOrAdd(type, static t =>
        t.GetMethod(nameof(OnCloned), BindingFlags.Instance | BindingFlags.NonPublic, [typeof(CloneMap)])?.DeclaringType != typeof(Component));

    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue;
                if (typeof(Node).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                    list.Add(f);
            }
        }
        return [.. list];
    });
}
