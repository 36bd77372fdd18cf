/*
 * Builds one static GPU mesh for each primitive type up front, so that drawing a shape is only a
 * lookup by type, and owns those meshes until it is disposed.
 */
using Holdout.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PrimitiveType = Holdout.Engine.Rendering.PrimitiveType;

namespace Holdout.Desktop.Rendering;

/// <summary>The unit shapes on the graphics card, uploaded once.</summary>
public sealed class PrimitiveMeshes : IDisposable
{
    private readonly GpuMesh[] meshes;

    public PrimitiveMeshes(GraphicsDevice device)
    {
        var types = Enum.GetValues<PrimitiveType>();
        meshes = new GpuMesh[types.Length];
        foreach (var type in types)
        {
            var shape = PrimitiveGeometry.Of(type);
            var vertices = new VertexPositionNormalColor[shape.Positions.Length];
            // White leaves the effect's diffuse colour unchanged when multiplied by it, so one
            // mesh serves renderers of every colour.
            for (int i = 0; i < vertices.Length; i++)
                vertices[i] = new VertexPositionNormalColor(shape.Positions[i].ToXna(), shape.Normals[i].ToXna(), Color.White);
            var mesh = new GpuMesh(device);
            mesh.Upload(vertices, vertices.Length, shape.Indices, shape.Indices.Length);
            // The enum value is the index, so the values must run from 0 without gaps: with five
            // types, a value of 5 would throw.
            meshes[(int)type] = mesh;
        }
    }

    /// <summary>
    /// The mesh is shared by all callers, who must not dispose or refill it.
    /// </summary>
    public GpuMesh this[PrimitiveType type] => meshes[(int)type];

    public void Dispose()
    {
        foreach (var m in meshes) m.Dispose();
    }
}
