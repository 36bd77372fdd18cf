/*
 * Signals by its head alone that the loot box's contents changed; there are no fields to read or
 * write.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The open loot box's contents changed.</summary>
public readonly record struct LootBoxChanged : IMessage<LootBoxChanged>
{
    public static int Head => ServerHead.LootBoxChanged;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out LootBoxChanged message)
    {
        // Nothing is read, so a payload with extra bytes passes too.
        message = default;
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
