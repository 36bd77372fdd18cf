using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light; a directional one shines along its node's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach in metres of point and spot lights.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle in degrees of a spot light.</summary>
    public float SpotAngle { get; set; } = 30f;
}
