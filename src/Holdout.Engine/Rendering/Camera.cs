using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its node's forward axis. Its view keeps the node's right axis
/// on the right of the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>
    /// The point the camera is about (the followed player), kept in sight: parts that fade over it are
    /// drawn see-through while they stand between it and the camera. None when nothing is followed.
    /// </summary>
    public Vector3? Subject { get; set; }

    /// <summary>World to view: x right, y up, looking down -z (a mirror of the node's frame, hence culling is off).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rot = Node.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var back = -Vector3.Transform(Vector3.UnitZ, rot);
            var p = Node.Position;
            return new Matrix4x4(
                right.X, up.X, back.X, 0f,
                right.Y, up.Y, back.Y, 0f,
                right.Z, up.Z, back.Z, 0f,
                -Vector3.Dot(right, p), -Vector3.Dot(up, p), -Vector3.Dot(back, p), 1f);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, NearClip, FarClip);

    /// <summary>
    /// A world point in screen pixels (y down from the top) with z the distance in front of the camera;
    /// z is negative for a point behind it.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(screenWidth / screenHeight));
        float depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1f) * 0.5f * screenWidth, (1f - ny) * 0.5f * screenHeight, depth);
    }

    /// <summary>The ray from the camera through a screen pixel (y down).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(float x, float y, float screenWidth, float screenHeight)
    {
        float nx = x / screenWidth * 2f - 1f, ny = 1f - y / screenHeight * 2f;
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var rot = Node.Rotation;
        var dir = Vector3.Transform(Vector3.UnitZ, rot)
                  + Vector3.Transform(Vector3.UnitX, rot) * (nx * tanHalf * screenWidth / screenHeight)
                  + Vector3.Transform(Vector3.UnitY, rot) * (ny * tanHalf);
        return (Node.Position, Vector3.Normalize(dir));
    }
}
