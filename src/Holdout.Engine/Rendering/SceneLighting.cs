using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.Rendering;

/// <summary>Ambient light and fog of a scene, on any node of it; the first active one counts.</summary>
public sealed class SceneLighting : Component
{
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.55f);

    public float FogStart { get; set; } = 30f;

    public float FogEnd { get; set; } = 80f;
}
