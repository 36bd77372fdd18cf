using System.Reflection;

namespace Holdout.Engine.Core;

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal static class Callbacks
{
    [Flags]
    public enum Kind
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Start = 8,
    }

    private static readonly Dictionary<Type, Kind> Known = [];

    public static Kind Of(Type type)
    {
        lock (Known)
        {
            if (Known.TryGetValue(type, out var k)) return k;
            k = Kind.None;
            if (Overrides(type, nameof(Component.Update))) k |= Kind.Update;
            if (Overrides(type, nameof(Component.LateUpdate))) k |= Kind.LateUpdate;
            if (Overrides(type, nameof(Component.FixedUpdate))) k |= Kind.FixedUpdate;
            if (Overrides(type, nameof(Component.Start))) k |= Kind.Start;
            Known[type] = k;
            return k;
        }
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
