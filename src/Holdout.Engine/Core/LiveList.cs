namespace Holdout.Engine.Core;

/// <summary>
/// A list of live components that forgets removed ones lazily: a removal only marks the list, and the next
/// read drops every component that has left the engine, in one pass. So destroying a whole chunk of tiles
/// costs one sweep, not a search per tile.
/// </summary>
public sealed class LiveList<T> where T : Component
{
    private readonly List<T> items = [];
    private bool stale;

    public void Add(T item) => items.Add(item);

    public void MarkRemoved() => stale = true;

    /// <summary>The components still live, in the order they joined.</summary>
    public List<T> Items
    {
        get
        {
            if (stale)
            {
                items.RemoveAll(static c => !c.Registered);
                stale = false;
            }
            return items;
        }
    }
}
