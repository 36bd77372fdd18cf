namespace Holdout.Engine.Core;

/// <summary>Every live node by name, so that finding a node by name never walks the scene.</summary>
internal sealed class NodeIndex
{
    private readonly Dictionary<string, List<Node>> byName = new(StringComparer.Ordinal);

    public void Add(Node node)
    {
        if (!byName.TryGetValue(node.Name, out var list))
        {
            list = new List<Node>(1);
            byName[node.Name] = list;
        }
        list.Add(node);
    }

    public void Remove(Node node)
    {
        if (byName.TryGetValue(node.Name, out var list)) list.Remove(node);
    }

    /// <summary>Live nodes with this name, in the order they joined.</summary>
    public IReadOnlyList<Node> Named(ReadOnlySpan<char> name)
    {
        var lookup = byName.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(name, out var list) ? list : [];
    }
}
