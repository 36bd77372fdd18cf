using Holdout.Engine.Mathematics;

namespace Holdout.Game.World;

/// <summary>A weather icon: a coloured badge with one character on it.</summary>
public sealed record WeatherIcon(Color Color, string Symbol);
