using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// A box of a mesh that hides what stands behind it: the unit cube (centred on the origin) moved into the
/// mesh's space by <see cref="Cube"/>, drawn with the faces <see cref="Faces"/> (in the cube's own axes, as
/// <see cref="MeshBuilder.AppendCube"/> takes them).
/// </summary>
public readonly record struct OccluderBox(Matrix4x4 Cube, CubeFaces Faces);
