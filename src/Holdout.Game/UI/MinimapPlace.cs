using System.Numerics;

namespace Holdout.Game.UI;

/// <summary>
/// Where world points go on the 200-unit minimap. World x runs to the right and world z up the screen
/// (UI y grows downward, so z is negated). The player's marker is placed from the map's centre, the box
/// markers from the corner that stands for world (0, 0), the map's bottom-left: both put the same point on
/// the same spot.
/// </summary>
public static class MinimapPlace
{
    public const float Size = 200f;

    /// <summary>The world's width in metres, as the chunk size and count multiply.</summary>
    public static float WorldSize(int blockLength, int blockNum) => unchecked(blockLength * blockNum);

    /// <summary>The player's marker, relative to the map's centre.</summary>
    public static Vector2 FromCentre(float x, float z, float worldSize) =>
        new(x / worldSize * Size - Size / 2, -(z / worldSize * Size - Size / 2));

    /// <summary>A box marker, relative to the map's bottom-left corner.</summary>
    public static Vector2 FromCorner(float x, float z, float worldSize) =>
        new(x / worldSize * Size, -(z / worldSize * Size));
}
