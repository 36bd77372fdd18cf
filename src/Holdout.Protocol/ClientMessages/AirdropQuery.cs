/*
 * Carries no data, so the head alone says what is asked and the payload is empty.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks where the last airdrop landed.</summary>
public readonly record struct AirdropQuery : IMessage<AirdropQuery>
{
    public static int Head => ClientHead.AirdropQuery;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out AirdropQuery message)
    {
        message = default;
        // p is never looked at, so a payload of any length is accepted.
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
