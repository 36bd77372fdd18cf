namespace Holdout.Engine.Rendering;

/// <summary>The unit shapes a mesh renderer can draw without a mesh of its own (each fits a 1 m cube).</summary>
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
