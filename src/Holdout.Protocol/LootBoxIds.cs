namespace Holdout.Protocol;

/// <summary>
/// A loot box is named by where it stands: its x and z truncated to whole metres, then x × 1000000 + z in
/// 32-bit arithmetic that wraps, widened with its sign. Both sides name boxes this way.
/// </summary>
public static class LootBoxIds
{
    /// <summary>The 32-bit id of the box at whole-metre coordinates, before widening.</summary>
    public static int Narrow(int x, int z) => unchecked((x * 1000000) + z);

    public static long Of(int x, int z) => Narrow(x, z);

    public static long Of(float x, float z) => Of(FixedPoint.TruncateToWire(x), FixedPoint.TruncateToWire(z));
}
