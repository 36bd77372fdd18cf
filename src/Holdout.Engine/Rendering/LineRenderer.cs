/*
 * Keeps a line's ends as given and works out their world positions on each read, so a local-space
 * line follows its node.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Rendering;

/// <summary>A straight line between two points, in world space or in the node's local space.</summary>
public sealed class LineRenderer : Component
{
    public Vector3 StartPoint { get; set; }

    public Vector3 EndPoint { get; set; }

    /// <summary>
    /// Switching this converts nothing: the stored points are then read in the other space.
    /// </summary>
    public bool UseWorldSpace { get; set; } = true;

    public float Width { get; set; } = 0.05f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public void SetPosition(int index, Vector3 point)
    {
        // Any index but 0 or 1 throws and leaves both points unchanged.
        if (index == 0) StartPoint = point;
        else if (index == 1) EndPoint = point;
        else throw new ArgumentOutOfRangeException(nameof(index), "a line has two points");
    }

    /// <summary>
    /// Node is used only when the points are local.
    /// </summary>
    public Vector3 WorldStart => UseWorldSpace ? StartPoint : Node.TransformPoint(StartPoint);

    public Vector3 WorldEnd => UseWorldSpace ? EndPoint : Node.TransformPoint(EndPoint);
}
