using System.Text.Json.Serialization;

namespace Holdout.Game.Settings;

/// <summary>The volumes, each 0..1: the master volume scales everything, the effects volume the game's sounds.</summary>
public sealed record AudioSettings
{
    public float Master { get; init; } = 1f;

    public float Effects { get; init; } = 1f;

    /// <summary>What a sound's own volume is multiplied by.</summary>
    [JsonIgnore]
    public float EffectsGain => Master * Effects;

    public AudioSettings Sanitised() => this with { Master = Unit(Master), Effects = Unit(Effects) };

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
