using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

/// <summary>
/// The root of a small UI tree that floats over a point of the world (the info bars over players and
/// zombies): once a frame, after every component has moved, its node's position is projected through the main
/// camera, and the panel is laid out there, its bottom centre on the point, always facing the viewer and of
/// the same size on screen however far the point is. Behind the camera or beyond
/// <see cref="MaxDistance"/> it is hidden. Panels that would overlap on screen are stacked, the one lower on
/// the screen keeping its place (see <see cref="Stacks"/>). The renderer draws every panel together in one batch.
/// </summary>
public sealed class WorldPanel : Component
{
    /// <summary>The panel's size in reference pixels (scaled with the window as a canvas is).</summary>
    public float Width { get; set; } = 160f;

    public float Height { get; set; } = 40f;

    /// <summary>A shift of the panel from the projected point, in reference pixels (y down).</summary>
    public Vector2 ScreenOffset { get; set; }

    /// <summary>Whether the panel takes part in the stacking that keeps panels from overlapping (on, for name labels).</summary>
    public bool Stacks { get; set; } = true;

    /// <summary>How far the stacking lifted the panel this frame, in reference pixels (0 when nothing is under it).</summary>
    public float StackShift { get; internal set; }

    /// <summary>The farthest distance in front of the camera at which the panel shows, in world units.</summary>
    public float MaxDistance { get; set; } = 80f;

    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 720f;

    /// <summary>Whether the last projection put the panel in front of the camera, near enough and on screen.</summary>
    public bool Visible { get; private set; }

    /// <summary>The projected point in screen pixels (y down) as of the last projection.</summary>
    public Vector2 ScreenPoint { get; private set; }

    /// <summary>The distance of the point in front of the camera as of the last projection.</summary>
    public float Depth { get; private set; }

    public float ScaleFor(float screenWidth, float screenHeight) =>
        MathF.Max(0.01f, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight));

    /// <summary>The panel's rectangle in reference units for a canvas scale.</summary>
    public Rect RootRect(float scale) =>
        new(ScreenPoint.X / scale - Width / 2f + ScreenOffset.X, ScreenPoint.Y / scale - Height + ScreenOffset.Y - StackShift, Width, Height);

    /// <summary>Places the panel through a camera's view-projection (world to clip space); hides it when there is no camera.</summary>
    internal void Project(in Matrix4x4 viewProjection, bool hasCamera, float screenWidth, float screenHeight)
    {
        Visible = false;
        StackShift = 0f;
        if (!hasCamera || !IsActiveAndEnabled) return;
        var clip = Vector4.Transform(new Vector4(Node.Position, 1f), viewProjection);
        // With a perspective projection, w is the distance in front of the camera.
        Depth = clip.W;
        if (clip.W <= 1e-3f || clip.W > MaxDistance) return;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        ScreenPoint = new Vector2((nx + 1f) * 0.5f * screenWidth, (1f - ny) * 0.5f * screenHeight);
        float scale = ScaleFor(screenWidth, screenHeight);
        var r = RootRect(scale);
        float w = screenWidth / scale, h = screenHeight / scale;
        Visible = r.Right > 0f && r.X < w && r.Bottom > 0f && r.Y < h;
    }
}
