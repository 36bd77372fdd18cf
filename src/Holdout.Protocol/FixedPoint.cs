namespace Holdout.Protocol;

/// <summary>
/// Positions, headings and speeds travel as signed 32-bit centimetres: the value times 100, truncated
/// toward zero. A value with no 32-bit form (infinite, not a number, out of range) travels as
/// -2147483648, as the game's peers have always sent it.
/// </summary>
public static class FixedPoint
{
    public static int ToWire(float value)
    {
        float scaled = value * 100f;
        if (float.IsNaN(scaled) || scaled >= 2147483648f || scaled < -2147483648f) return int.MinValue;
        return (int)scaled;
    }

    public static float FromWire(int raw) => raw / 100f;

    /// <summary>A whole-metre value rounded half up: the float widened to double plus 0.5, then truncated, not scaled.</summary>
    public static int RoundHalfUpToWire(float value)
    {
        double v = (double)value + 0.5;
        if (double.IsNaN(v) || v >= 2147483648.0 || v < -2147483648.0) return int.MinValue;
        return (int)v;
    }

    /// <summary>An int32 of whole metres, truncated toward zero, not scaled.</summary>
    public static int TruncateToWire(float value)
    {
        if (float.IsNaN(value) || value >= 2147483648f || value < -2147483648f) return int.MinValue;
        return (int)value;
    }
}
