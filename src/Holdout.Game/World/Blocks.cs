using Holdout.Engine.Core;

namespace Holdout.Game.World;

/// <summary>A catalogue of templates: entry i is the template for index i; an empty entry means nothing.</summary>
public sealed class Blocks
{
    public List<Node?> blocks = [];

    /// <summary>The template for an index, or null for an empty entry or an index outside the catalogue.</summary>
    public Node? At(int index) => index >= 0 && index < blocks.Count ? blocks[index] : null;
}
