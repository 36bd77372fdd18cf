namespace Holdout.Server.World;

public enum Risk
{
    Low,
    Medium,
    High,
}

/// <summary>
/// How dangerous ground is by how far it lies from the map's nearest edge: the outer band is low risk,
/// the next one medium, the interior high. One tile is one metre.
/// </summary>
public static class RiskBands
{
    /// <summary>The width of each of the two outer bands, in metres.</summary>
    public const float BandWidth = 100;

    public static Risk At(float x, float z, int mapSize)
    {
        float fromEdge = Math.Min(Math.Min(x, z), Math.Min(mapSize - x, mapSize - z));
        return fromEdge < BandWidth ? Risk.Low : fromEdge < 2 * BandWidth ? Risk.Medium : Risk.High;
    }
}
