namespace Holdout.Protocol.ClientMessages;

/// <summary>The id of a loot box from its cell: x * 1000000 + z in 32-bit arithmetic that wraps, widened to 64 bits.</summary>
public static class LootBoxId
{
    public static long Of(int cellX, int cellZ) => unchecked(cellX * 1000000 + cellZ);
}
