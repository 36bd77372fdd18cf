namespace Holdout.Engine.Core;

/// <summary>A named set of root nodes. Built detached, then made live by the scene manager.</summary>
public sealed class Scene
{
    private readonly List<Node> roots = [];
    private readonly List<Node> keptAcrossLoads = [];

    public Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>The engine once the scene is loaded; null while it is being built or after it was unloaded.</summary>
    public EngineHost? Host { get; internal set; }

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>Creates a root node in this scene.</summary>
    public Node CreateNode(string name)
    {
        var node = new Node(name);
        node.AttachAsRoot(this);
        return node;
    }

    /// <summary>Adds an existing detached node (with its subtree) as a root of this scene.</summary>
    public Node Add(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.AttachAsRoot(this);
        return node;
    }

    /// <summary>The first root with this name, active or not.</summary>
    public Node? Root(string name)
    {
        foreach (var r in roots)
            if (r.Name == name) return r;
        return null;
    }

    /// <summary>Marks a root to move to the persistent scene when this scene goes live.</summary>
    public void KeepAcrossLoads(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        keptAcrossLoads.Add(node);
    }

    internal List<Node> KeptAcrossLoads => keptAcrossLoads;

    internal int IndexOfRoot(Node node) => roots.IndexOf(node);

    internal void AddRootInternal(Node node) => roots.Add(node);

    internal void RemoveRootInternal(Node node) => roots.Remove(node);

    public override string ToString() => Name;
}
