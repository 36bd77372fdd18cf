/*
 * Asks its question through the head alone and sends an empty payload.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks where the purification boxes are.</summary>
public readonly record struct PurificationBoxQuery : IMessage<PurificationBoxQuery>
{
    public static int Head => ClientHead.PurificationBoxQuery;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out PurificationBoxQuery message)
    {
        message = default;
        // Success is unconditional, because there are no fields whose bytes could be missing from
        // p.
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
