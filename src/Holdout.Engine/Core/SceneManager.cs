namespace Holdout.Engine.Core;

/// <summary>
/// Builds scenes by name from registered builders. A load takes effect at the end of the frame: the old
/// scene's nodes are destroyed, except those marked to survive loads, and the new scene becomes live.
/// </summary>
public sealed class SceneManager
{
    /// <summary>The name of the scene that holds the nodes marked to survive scene loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineHost host;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;

    internal SceneManager(EngineHost host)
    {
        this.host = host;
        Persistent = new Scene(PersistentSceneName) { Host = host };
        ActiveScene = new Scene("") { Host = host };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene that holds the nodes that survive loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Raised after a scene has been loaded and its components have woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene to be loaded at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        pendingLoad = name;
    }

    /// <summary>Whether a scene is to be loaded at the end of this frame.</summary>
    public bool LoadPending => pendingLoad != null;

    /// <summary>Loads a scene at once (used at start-up and by tests between frames).</summary>
    public void LoadSceneNow(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        pendingLoad = null;

        // The scene's components wake here, at start-up outside any frame (and on a worker while a window is
        // made): what they await must come back in a frame, as it does for work begun inside one.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.SynchronizationContext);
        try
        {
            var old = ActiveScene;
            foreach (var root in old.Roots.ToArray()) host.DestroyImmediate(root);
            old.Host = null;

            var scene = new Scene(name);
            build(scene);
            ActiveScene = scene;
            scene.Host = host;
            foreach (var root in scene.Roots.ToArray()) root.AttachAsRoot(scene);
            foreach (var kept in scene.KeptAcrossLoads)
                if (kept.Exists()) DontDestroyOnLoad(kept);
            SceneLoaded?.Invoke(scene);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Moves a node's root to the persistent scene so it outlives scene loads.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var root = node;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == Persistent) return;
        root.AttachAsRoot(Persistent);
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is { } name) LoadSceneNow(name);
    }
}
