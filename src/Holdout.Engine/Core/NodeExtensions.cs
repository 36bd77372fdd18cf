namespace Holdout.Engine.Core;

/// <summary>Helpers that treat destroyed nodes and components as missing.</summary>
public static class NodeExtensions
{
    /// <summary>True when the reference is set and its node has not been destroyed.</summary>
    public static bool Exists(this Node? node) => node is { IsDestroyed: false };

    /// <summary>True when the reference is set and neither the component nor its node has been destroyed.</summary>
    public static bool Exists(this Component? component) => component is { IsDestroyed: false };

    /// <summary>The reference itself while it exists, otherwise null.</summary>
    public static T? Alive<T>(this T? component) where T : Component => component.Exists() ? component : null;

    public static Node? Alive(this Node? node) => node.Exists() ? node : null;
}
