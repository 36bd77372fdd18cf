using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// A run of a merged mesh's indices: the triangles of the renderers standing in one cell of the batch,
/// with the box around them in the merged mesh's own space, so a renderer can leave out the runs out of view.
/// </summary>
public readonly record struct BatchSection(int FirstIndex, int IndexCount, Bounds Bounds);
