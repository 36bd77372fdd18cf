using System.Numerics;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Input;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Engine.Scheduling;
using Holdout.Engine.UI;

namespace Holdout.Engine.Core;

/// <summary>
/// One running engine: its scenes, frame loop, scheduling, physics, input and UI. <see cref="Tick"/>
/// drives one frame; the desktop window and the headless mode both call it, and so do the tests.
/// </summary>
public sealed class EngineHost
{
    private readonly LiveList<Component> components = new();
    private readonly LiveList<Component> updaters = new();
    private readonly LiveList<Component> lateUpdaters = new();
    private readonly LiveList<Component> fixedUpdaters = new();
    private List<Component> pendingStart = [];
    private List<Component> startBatch = [];
    private readonly List<Component> deferredStart = [];
    private readonly List<Node> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private double fixedAccumulator;

    public EngineHost(TimeProvider? clock = null, Log? log = null)
    {
        Log = log ?? new Log();
        Clock = new UtcClock(clock ?? TimeProvider.System);
        Time = new EngineTime();
        Scheduler = new Scheduler(() => Time.Time);
        Routines = new RoutineRunner(() => Time.Time, Log);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld();
        Input = new InputState();
        Ui = new UiSystem(this);
        SynchronizationContext = new MainThreadContext();
    }

    public Log Log { get; }

    public UtcClock Clock { get; }

    public EngineTime Time { get; }

    public Scheduler Scheduler { get; }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public InputState Input { get; }

    public UiSystem Ui { get; }

    /// <summary>The pictures the UI draws from: one atlas, one texture, for every icon and shape.</summary>
    public SpriteAtlas Sprites { get; } = new();

    /// <summary>Continuations of awaited work posted here run on the main thread at the start of a frame.</summary>
    public MainThreadContext SynchronizationContext { get; }

    /// <summary>The size of the drawing surface in pixels (the window, or 1280x720 headless).</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Set when a component asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Tells every live component that the application ends; the host calls it once as it closes.</summary>
    public void Shutdown()
    {
        foreach (var c in components.Items.ToArray())
            if (c.Awoken && !c.IsDestroyed) SafeCall(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
    }

    internal NodeIndex Index { get; } = new();

    /// <summary>Live components of the kinds the engine passes and backends visit.</summary>
    public ComponentLists Lists { get; } = new();

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            var all = Lists.Cameras;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.Node.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every live component, in the order they joined (valid until the next change).</summary>
    public IReadOnlyList<Component> LiveComponents => components.Items;

    // ---- lookups ----------------------------------------------------------------------------

    /// <summary>
    /// The first node active in its hierarchy with this name in the loaded scenes, or for a slash path
    /// ("UI/Panel/内容") the node reached from such a node through its children's names.
    /// </summary>
    public Node? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var path = nameOrPath.AsSpan();
        bool rootOnly = path.Length > 0 && path[0] == '/';
        if (rootOnly) path = path[1..];
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var named = Index.Named(first);
        for (int i = 0; i < named.Count; i++)
        {
            var candidate = named[i];
            if (rootOnly && candidate.Parent != null) continue;
            if (!candidate.ActiveInHierarchy) continue;
            var found = slash < 0 ? candidate : candidate.FindChild(path[(slash + 1)..]);
            if (found != null && found.ActiveInHierarchy) return found;
        }
        return null;
    }

    /// <summary>Every live node with this name, active or not.</summary>
    public IReadOnlyList<Node> FindAll(string name) => Index.Named(name);

    /// <summary>The first live component of a type on an active node (a scan: use for set-up, not per frame).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components.Items)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    // ---- creation and destruction -------------------------------------------------------------

    /// <summary>Copies a template subtree, places it at a world position and rotation under a parent and makes it live.</summary>
    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = Copy(template);
        // Named and placed while still detached: cheaper than renaming and moving a live node.
        if (name != null) copy.Name = name;
        if (parent != null)
        {
            var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            if (Matrix4x4.Invert(parent.WorldMatrix, out var toParent))
            {
                var local = world * toParent;
                copy.LocalPosition = local.Translation;
                copy.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
            }
            copy.SetParent(parent);
        }
        else
        {
            copy.LocalPosition = position;
            copy.LocalRotation = rotation;
            Scenes.ActiveScene.Add(copy);
        }
        return copy;
    }

    private readonly CloneMap cloneMap = new();

    /// <summary>A detached copy of a template with its internal references pointing into the copy.</summary>
    private Node Copy(Node template)
    {
        // A lone node whose components hold no references (a tile) needs no map: the quick path.
        if (template.TryCloneLeaf(out var leaf)) return leaf;
        // The map is reused: it is done with before the copy joins the scene (where wake-ups may copy again).
        cloneMap.Clear();
        var copy = template.CloneTree(cloneMap);
        cloneMap.RemapComponents();
        cloneMap.Clear();
        return copy;
    }

    /// <summary>Copies a template under a parent at a position and rotation in the parent's own space.</summary>
    public Node InstantiateLocal(Node template, Node parent, Vector3 localPosition, Quaternion localRotation, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        var copy = Copy(template);
        if (name != null) copy.Name = name;
        copy.LocalPosition = localPosition;
        copy.LocalRotation = localRotation;
        copy.SetParent(parent);
        return copy;
    }

    public Node Instantiate(Node template, Node parent) => Instantiate(template, parent.TransformPoint(template.LocalPosition), parent.Rotation * template.LocalRotation, parent);

    /// <summary>Destroys a node and its subtree at the end of the frame.</summary>
    public void Destroy(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed || node.IsDestroyPending) return;
        node.IsDestroyPending = true;
        destroyQueue.Add(node);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!component.IsDestroyed && !componentDestroyQueue.Contains(component)) componentDestroyQueue.Add(component);
    }

    internal void DestroyImmediate(Node node)
    {
        if (node.IsDestroyed) return;
        node.DetachFromParent();
        DestroySubtree(node);
    }

    /// <summary>Destroys a detached subtree, deepest first; children are dropped with their parent, not one by one.</summary>
    private void DestroySubtree(Node node)
    {
        if (node.IsDestroyed) return;
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroySubtree(children[i]);
        foreach (var c in node.Components) DestroyComponentNow(c, removeFromNode: false);
        Unregister(node, recursive: false);
        node.DropChildren();
        node.MarkDestroyed();
    }

    private void DestroyComponentNow(Component c, bool removeFromNode)
    {
        if (c.IsDestroyed) return;
        bool wasAwoken = c.Awoken;
        c.IsDestroyed = true;
        if (wasAwoken) SafeCall(c, static x => x.OnDestroy(), "OnDestroy");
        Scheduler.CancelAll(c);
        Routines.StopAll(c);
        UnregisterComponent(c);
        if (removeFromNode) c.Node.RemoveComponentInternal(c);
    }

    // ---- registration ---------------------------------------------------------------------------

    internal void Register(Node node)
    {
        Index.Add(node);
        foreach (var c in node.Components) RegisterComponent(c);
        foreach (var child in node.Children) Register(child);
    }

    internal void Unregister(Node node) => Unregister(node, recursive: true);

    private void Unregister(Node node, bool recursive)
    {
        Index.Remove(node);
        foreach (var c in node.Components) UnregisterComponent(c);
        if (recursive)
            foreach (var child in node.Children) Unregister(child, recursive: true);
    }

    internal void RegisterComponent(Component c)
    {
        if (c.Registered || c.IsDestroyed) return;
        c.Registered = true;
        components.Add(c);
        // Only components with per-frame work are visited each frame; tiles and renderers have none.
        var kind = c.CallbackKind;
        if ((kind & Callbacks.Kind.Update) != 0) updaters.Add(c);
        if ((kind & Callbacks.Kind.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((kind & Callbacks.Kind.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if (c is Collider col) Physics.Add(col);
        Lists.Add(c);
        if (c.Node.ActiveInHierarchy) Wake(c);
    }

    private void UnregisterComponent(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        components.MarkRemoved();
        updaters.MarkRemoved();
        lateUpdaters.MarkRemoved();
        fixedUpdaters.MarkRemoved();
        if (c is Collider col) Physics.Remove(col);
        Lists.Remove(c);
    }

    internal void OnActiveChanged(Node node, bool active)
    {
        if (active) WakeSubtree(node);
        else Physics.OnDeactivated(node);
    }

    private void WakeSubtree(Node node)
    {
        if (!node.ActiveSelf) return;
        // Indexed loops: a pooled copy switched back on each shot must not allocate enumerators.
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].Registered) Wake(components[i]);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) WakeSubtree(children[i]);
    }

    private void Wake(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        SafeCall(c, static x => x.Awake(), "Awake");
        if (c.IsDestroyed) return;
        // A component with nothing to do at start is started at once, so it never waits in the queue.
        if ((c.CallbackKind & Callbacks.Kind.Start) == 0) c.Started = true;
        else pendingStart.Add(c);
    }

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>When the latest frame started (a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 before the first).</summary>
    public long LastTickTimestamp { get; private set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> seconds.</summary>
    public void Tick(float deltaSeconds)
    {
        LastTickTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        var previousContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            float dt = Math.Clamp(deltaSeconds, 0f, EngineTime.MaximumDeltaTime);
            Time.Time += dt;
            Time.DeltaTime = dt;

            SynchronizationContext.RunPending(Log);
            RunStarts();
            Ui.ProcessInput();

            fixedAccumulator += dt;
            while (fixedAccumulator >= EngineTime.FixedStep - 1e-7)
            {
                fixedAccumulator -= EngineTime.FixedStep;
                RunFixedStep();
            }

            CompactFrameLists();
            RunEach(updaters, static x => x.Update(), "Update");

            Scheduler.RunDue(Log);
            Routines.StepAll();

            var animators = Lists.Animators;
            for (int i = 0; i < animators.Count; i++)
                if (animators[i] is { Started: true, IsActiveAndEnabled: true } a) a.Advance(dt, Log);

            RunEach(lateUpdaters, static x => x.LateUpdate(), "LateUpdate");
            // Everything has moved: the floating panels find their place on screen once.
            Ui.ProjectWorldPanels();

            EndOfFrame();
            Input.EndFrame();
            Time.FrameCount++;
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunStarts()
    {
        // A start may wake more components; they start in the same frame, before any update.
        for (int pass = 0; pendingStart.Count > 0 && pass < 8; pass++)
        {
            (startBatch, pendingStart) = (pendingStart, startBatch);
            foreach (var c in startBatch)
            {
                if (c.IsDestroyed || c.Started) continue;
                if (!c.IsActiveAndEnabled) { deferredStart.Add(c); continue; }
                c.Started = true;
                SafeCall(c, static x => x.Start(), "Start");
            }
            startBatch.Clear();
        }
        pendingStart.AddRange(deferredStart);
        deferredStart.Clear();
    }

    private void RunFixedStep()
    {
        Time.InFixedStep = true;
        float frameDelta = Time.DeltaTime;
        Time.DeltaTime = EngineTime.FixedStep;
        try
        {
            CompactFrameLists();
            RunEach(fixedUpdaters, static x => x.FixedUpdate(), "FixedUpdate");
            Physics.Step(Log);
        }
        finally
        {
            Time.DeltaTime = frameDelta;
            Time.InFixedStep = false;
        }
    }

    private void CompactFrameLists()
    {
        updaters.Compact();
        lateUpdaters.Compact();
        fixedUpdaters.Compact();
    }

    /// <summary>Calls one callback on the components that had it when the pass began; ones added meanwhile wait.</summary>
    private void RunEach(LiveList<Component> list, Action<Component> call, string what)
    {
        var items = list.Raw;
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c.Started && c.IsActiveAndEnabled) SafeCall(c, call, what);
        }
    }

    private void EndOfFrame()
    {
        // Destroying can queue more (a component destroying others in its OnDestroy).
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var comps = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c, removeFromNode: true);
            }
            if (destroyQueue.Count > 0)
            {
                var nodes = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var n in nodes) DestroyImmediate(n);
            }
        }
        Scenes.ApplyPendingLoad();
        // Lists not read every frame (all components; renderers when nothing draws) would otherwise keep
        // every component that ever left.
        components.Compact();
        CompactFrameLists();
        Lists.Compact();
        Physics.Compact();
    }

    private void SafeCall(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.{what} on '{c.Node.Name}': {ex}"); }
    }
}
