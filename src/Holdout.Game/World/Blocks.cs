using Holdout.Engine.Core;

namespace Holdout.Game.World;

/// <summary>A catalogue of templates: entry i is the template for index i; an empty entry means nothing.</summary>
public sealed class Blocks
{
#pragma warning disable CA1002, CA1051 // a plain data asset filled by the scene
    public List<Node?> blocks = [];
#pragma warning restore CA1002, CA1051

    /// <summary>The template for an index, or null for an empty entry or an index outside the catalogue.</summary>
    public Node? At(int index) => index >= 0 && index < blocks.Count ? blocks[index] : null;
}
