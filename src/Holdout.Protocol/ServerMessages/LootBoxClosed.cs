/*
 * Tells by its head alone that the loot box closed, so Write puts nothing into the payload.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The open loot box closed.</summary>
public readonly record struct LootBoxClosed : IMessage<LootBoxClosed>
{
    public static int Head => ServerHead.LootBoxClosed;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out LootBoxClosed message)
    {
        // The length of p is not checked; any payload passes.
        message = default;
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
