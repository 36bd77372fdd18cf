using Holdout.Engine.Mathematics;

namespace Holdout.Game.World;

/// <summary>
/// A weather icon: a picture from the sprite atlas with a one-character caption; without a picture, a badge
/// of the colour shows instead.
/// </summary>
public sealed record WeatherIcon(Color Color, string Symbol, string? Sprite = null);
