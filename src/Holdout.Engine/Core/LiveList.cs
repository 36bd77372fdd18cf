namespace Holdout.Engine.Core;

/// <summary>
/// A list of live components that forgets removed ones in batches: a removal only marks the list, and the
/// next read or the end of the frame drops every component that has left the engine, in one pass. So
/// destroying a whole chunk of tiles costs one sweep, not a search per tile, and nothing that left stays
/// referenced past its frame.
/// </summary>
public sealed class LiveList<T> where T : Component
{
    private readonly List<T> items = [];
    private bool stale;

    public void Add(T item) => items.Add(item);

    public void MarkRemoved() => stale = true;

    /// <summary>Drops the components that left, now.</summary>
    public void Compact()
    {
        if (!stale) return;
        items.RemoveAll(static c => !c.Registered);
        stale = false;
    }

    /// <summary>The list as it stands, departed components included (they read as destroyed); for loops that must not reorder.</summary>
    internal List<T> Raw => items;

    /// <summary>The components still live, in the order they joined.</summary>
    public List<T> Items
    {
        get
        {
            Compact();
            return items;
        }
    }
}
