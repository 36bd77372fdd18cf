using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Game.World;

/// <summary>
/// A catalogue of templates: entry i is the template for index i; an empty entry means nothing. A template
/// may come in variants whose ground slab leaves out the sides that neighbours as high hide, made on first use.
/// </summary>
public sealed class Blocks
{
    public List<Node?> blocks = [];

    private readonly List<float> groundTops = [];
    private readonly Dictionary<(int Index, CubeFaces Hidden), Node?> variants = [];
    private Func<int, CubeFaces, Node?>? makeVariant;

    /// <summary>The template for an index, or null for an empty entry or an index outside the catalogue.</summary>
    public Node? At(int index) => index >= 0 && index < blocks.Count ? blocks[index] : null;

    /// <summary>
    /// The template for an index whose slab leaves out the given sides (<see cref="CubeFaces.Left"/>,
    /// <see cref="CubeFaces.Right"/>: -x and +x; <see cref="CubeFaces.Back"/>, <see cref="CubeFaces.Front"/>: -z and +z).
    /// </summary>
    public Node? At(int index, CubeFaces hiddenSides)
    {
        var template = At(index);
        if (template == null || hiddenSides == CubeFaces.None || makeVariant == null) return template;
        if (!variants.TryGetValue((index, hiddenSides), out var variant))
            variants[(index, hiddenSides)] = variant = makeVariant(index, hiddenSides);
        return variant;
    }

    /// <summary>The height of the top of an index's ground; lower than any ground for an empty entry.</summary>
    public float GroundTop(int index) => index >= 0 && index < groundTops.Count && At(index) != null ? groundTops[index] : float.NegativeInfinity;

    /// <summary>Adds the template for the next index with the height of its ground's top.</summary>
    public void Add(Node? template, float groundTop)
    {
        blocks.Add(template);
        groundTops.Add(groundTop);
    }

    /// <summary>Sets how the variants with hidden slab sides are made.</summary>
    public void MakeVariantsWith(Func<int, CubeFaces, Node?> make) => makeVariant = make;
}
