using Holdout.Engine.Mathematics;

namespace Holdout.Game.UI;

/// <summary>
/// How dangerous the ground is where a player stands: a 100-metre band along the world's edges is low
/// risk, the next 100 metres medium, the interior high. Comparisons are strict, so a band's inner line
/// belongs to the band inside it.
/// </summary>
public static class RiskZone
{
    public const string Low = "低风险丧尸区";
    public const string Medium = "中风险丧尸区";
    public const string High = "高风险丧尸区";

    /// <summary>The label and its colour (green, blue, red) at a position of a world <paramref name="worldSize"/> metres across.</summary>
    public static (string Text, Color Colour) At(float x, float z, int worldSize)
    {
        int low = worldSize - 100, medium = worldSize - 200;
        if (x < 100 || z < 100 || z > low || x > low) return (Low, Color.Green);
        if (x < 200 || z < 200 || z > medium || x > medium) return (Medium, Color.Blue);
        return (High, Color.Red);
    }
}
