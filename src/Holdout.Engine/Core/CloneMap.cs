namespace Holdout.Engine.Core;

/// <summary>Originals mapped to their copies while a template is copied, so internal references follow the copy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> components = [];

    internal void Add(object original, object copy)
    {
        copies[original] = copy;
        if (copy is Component c) components.Add(c);
    }

    /// <summary>The copy of an object from the copied tree, or the object itself when it lies outside it.</summary>
    public T Map<T>(T original) where T : class =>
        copies.TryGetValue(original, out var copy) ? (T)copy : original;

    internal void RemapComponents()
    {
        foreach (var c in components) c.RemapReferences(this);
    }

    internal void Clear()
    {
        copies.Clear();
        components.Clear();
    }
}
