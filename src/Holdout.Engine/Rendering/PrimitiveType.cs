namespace Holdout.Engine.Rendering;

/// <summary>
/// The unit shapes a mesh renderer can draw without a mesh of its own, centred on the node: a 1 m cube,
/// a sphere 1 m across, and a cylinder and a capsule 1 m across and 2 m tall along y.
/// </summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    /// <summary>A 1 m square in the local x-y plane facing -z.</summary>
    Quad,
    /// <summary>A 1 m square in the local x-z plane facing +y.</summary>
    Plane,
}
