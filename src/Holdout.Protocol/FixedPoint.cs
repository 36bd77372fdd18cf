namespace Holdout.Protocol;

/// <summary>
/// Positions, headings and speeds travel as signed 32-bit centimetres: the value times 100, exact, then
/// truncated toward zero. A value with no 32-bit form (infinite, not a number, out of range) travels as
/// -2147483648, as the game's peers have always sent it.
/// </summary>
public static class FixedPoint
{
    public static int ToWire(float value)
    {
        // A float times 100 is exact in a double (24 + 7 bits of mantissa); a float product would round
        // first, and 0.29 (really 0.2899999...) would go out as 29 instead of 28.
        double scaled = (double)value * 100;
        if (double.IsNaN(scaled) || scaled >= 2147483648.0 || scaled <= -2147483649.0) return int.MinValue;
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
