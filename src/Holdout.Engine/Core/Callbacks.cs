/*
 * Finds by reflection which frame callbacks a component type overrides and caches the answer as
 * flags, which the Component constructor reads for each new instance.
 */
using System.Reflection;

namespace Holdout.Engine.Core;

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal static class Callbacks
{
    /// <summary>
    /// Values are single bits so they combine: a type overriding Update and Start gets 1 | 8 = 9.
    /// </summary>
    [Flags]
    public enum Kind
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Start = 8,
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Kind> Known = new();

    public static Kind Of(Type type) => Known.GetOrAdd(type, static t =>
    {
        var k = Kind.None;
        if (Overrides(t, nameof(Component.Update))) k |= Kind.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) k |= Kind.LateUpdate;
        if (Overrides(t, nameof(Component.FixedUpdate))) k |= Kind.FixedUpdate;
        if (Overrides(t, nameof(Component.Start))) k |= Kind.Start;
        return k;
    });

    /// <summary>
    /// The lookup returns the most derived version, so an override inherited from an intermediate
    /// base class counts too.
    /// </summary>
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
