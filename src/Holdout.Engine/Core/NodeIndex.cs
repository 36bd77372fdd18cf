namespace Holdout.Engine.Core;

/// <summary>
/// Every live node by name, so that finding a node by name never walks the scene. Each node remembers its
/// slot, so leaving the index costs the same however many nodes share its name.
/// </summary>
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
        node.IndexSlot = list.Count;
        list.Add(node);
    }

    public void Remove(Node node)
    {
        if (node.IndexSlot < 0 || !byName.TryGetValue(node.Name, out var list)) return;
        int slot = node.IndexSlot;
        if (slot >= list.Count || list[slot] != node) return;
        var last = list[^1];
        list[slot] = last;
        last.IndexSlot = slot;
        list.RemoveAt(list.Count - 1);
        node.IndexSlot = -1;
        if (list.Count == 0) byName.Remove(node.Name);
    }

    /// <summary>Live nodes with this name (in no particular order when several share it).</summary>
    public IReadOnlyList<Node> Named(ReadOnlySpan<char> name)
    {
        var lookup = byName.GetAlternateLookup<ReadOnlySpan<char>>();
        // Not a conditional expression: its type would be List<Node>, and a missing name would allocate one.
        if (lookup.TryGetValue(name, out var list)) return list;
        return Array.Empty<Node>();
    }
}
