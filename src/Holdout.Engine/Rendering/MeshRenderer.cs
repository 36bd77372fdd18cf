using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Rendering;

/// <summary>Draws a primitive shape, or a <see cref="Mesh"/> when one is set, with the node's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveType Primitive { get; set; } = PrimitiveType.Cube;

    /// <summary>Geometry of its own; when set it is drawn instead of the primitive.</summary>
    public Mesh? Mesh { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn at full colour without lighting (glows, effects, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Added onto what is behind it, scaled by its alpha, in the see-through pass without hiding what is
    /// drawn later (light falling on things: a flashlight's pool on the ground).
    /// </summary>
    public bool Additive { get; set; }

    /// <summary>
    /// Merged by a <see cref="StaticBatch"/> into a part of its mesh that the renderer can draw faded while
    /// it stands between the camera and the camera's subject (tree tops over the player).
    /// </summary>
    public bool FadesOverSubject { get; set; }

    /// <summary>
    /// Faces that the fading part merged right after it hides while that part is drawn opaque (a trunk's top
    /// inside its tree top): a <see cref="StaticBatch"/> puts them just before that part's
    /// <see cref="FadeSpan"/>, and the renderer draws them only while the part fades.
    /// </summary>
    public bool HiddenByFadingPart { get; set; }

    /// <summary>Drawn in the see-through pass, after every opaque renderer.</summary>
    public bool SeeThrough => Color.A < 1f || Additive;

    // A renderer not yet on a node (switched in its initialiser) joins the list as it is when it is added.
    protected override void OnEnabledChanged() => Node?.Host?.Lists.MeshRendererSwitched();

    /// <summary>
    /// Drawn together with every other such renderer in one merged mesh built each frame (moving figures:
    /// their draw calls then do not grow with their number). Only for opaque, lit primitives.
    /// </summary>
    public bool DynamicBatch { get; set; }
}
