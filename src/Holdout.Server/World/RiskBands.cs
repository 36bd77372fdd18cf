namespace Holdout.Server.World;

/// <summary>How dangerous a place is: the band along the map's edges is low, the next one medium, the interior high.</summary>
public enum RiskBand
{
    Low,
    Medium,
    High,
}

/// <summary>The risk band of a point from its distance to the nearest edge of the map, in bands of a set width.</summary>
public static class RiskBands
{
    public static RiskBand Of(float x, float z, int mapSize, float bandWidth)
    {
        float edge = MathF.Min(MathF.Min(x, z), MathF.Min(mapSize - 1 - x, mapSize - 1 - z));
        return edge < bandWidth ? RiskBand.Low : edge < 2 * bandWidth ? RiskBand.Medium : RiskBand.High;
    }
}
