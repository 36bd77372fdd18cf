using System.Net;

namespace Holdout.Server.Net;

/// <summary>
/// Connections that have not logged in and are not logging in, by address, each address's in the order
/// they came; and the one to push out when they are too many: the oldest of the address holding the most
/// of them (of those tied, the one whose oldest came first). An address opening many idle connections thus
/// loses its own before anyone else's, and a newcomer from an address of its own is the last to go. The
/// addresses are kept by how many they hold, so finding the busiest costs a look at the busiest few, not at
/// every address. Used on the world loop only.
/// </summary>
internal sealed class IdleConnections<T> where T : class
{
    private readonly Dictionary<T, LinkedListNode<Entry>> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IPAddress, LinkedList<Entry>> byAddress = [];
    // Addresses by how many idle connections they hold; `most` is the highest count held by any.
    private readonly Dictionary<int, HashSet<IPAddress>> byCount = [];
    private int most;
    private long arrivals;

    private sealed record Entry(T Item, IPAddress Key, long At, long Arrival);

    public int Count => entries.Count;

    public bool Contains(T item) => entries.ContainsKey(item);

    /// <summary>
    /// Files a connection under its address (the key the per-address limits use), at the moment it came;
    /// one filed again after a failed login goes back to its place among the others of its moment or later.
    /// </summary>
    public void Add(T item, IPAddress key, long at)
    {
        if (entries.ContainsKey(item)) return;
        if (!byAddress.TryGetValue(key, out var list)) byAddress[key] = list = new LinkedList<Entry>();
        var entry = new Entry(item, key, at, arrivals++);
        var after = list.Last;
        while (after != null && after.Value.At > at) after = after.Previous;
        entries[item] = after == null ? list.AddFirst(entry) : list.AddAfter(after, entry);
        Move(key, list.Count - 1, list.Count);
    }

    /// <summary>Takes a connection out (it logged in, started to, or left); false when it was not here.</summary>
    public bool Remove(T item)
    {
        if (!entries.Remove(item, out var node)) return false;
        var list = node.List!;
        var key = node.Value.Key;
        list.Remove(node);
        Move(key, list.Count + 1, list.Count);
        if (list.Count == 0) byAddress.Remove(key);
        return true;
    }

    /// <summary>Takes out and gives the connection to push out: the oldest of the busiest address; false when there is none.</summary>
    public bool TryTakeEvictee(out T item)
    {
        item = default!;
        if (most == 0) return false;
        LinkedListNode<Entry>? oldest = null;
        foreach (var key in byCount[most])
        {
            var first = byAddress[key].First!;
            if (oldest == null || (first.Value.At, first.Value.Arrival).CompareTo((oldest.Value.At, oldest.Value.Arrival)) < 0) oldest = first;
        }
        item = oldest!.Value.Item;
        Remove(item);
        return true;
    }

    /// <summary>Refiles an address from one count to another and keeps the highest count right.</summary>
    private void Move(IPAddress key, int from, int to)
    {
        if (from > 0 && byCount.TryGetValue(from, out var was))
        {
            was.Remove(key);
            if (was.Count == 0) byCount.Remove(from);
        }
        if (to > 0)
        {
            if (!byCount.TryGetValue(to, out var now)) byCount[to] = now = [];
            now.Add(key);
        }
        if (to > most) most = to;
        // Counts move by one, so when the highest empties the next one down holds this address (or none is left).
        else if (from == most && !byCount.ContainsKey(most)) most = to;
    }
}
