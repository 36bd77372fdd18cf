namespace Holdout.Engine.Rendering;

/// <summary>
/// A box of a merged mesh's tiles in the merged mesh's own space, with the run of indices that must be drawn
/// opaque in one piece for the box to be drawn: the cell it stands in, or the fading part it belongs to.
/// </summary>
public readonly record struct BatchOccluder(OccluderBox Box, int FirstIndex, int IndexCount);
