/*
 * Carries no data: the head alone is the message, and ToPayload returns an empty array.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The local player went up a level.</summary>
public readonly record struct LevelUp : IMessage<LevelUp>
{
    public static int Head => ServerHead.LevelUp;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out LevelUp message)
    {
        message = default;
        // Accepts a payload of any length, since there is nothing to read.
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
