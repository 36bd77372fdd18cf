/*
 * Reports the respawn by its head alone; the payload is empty and Write leaves the span untouched.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The local player is alive again.</summary>
public readonly record struct RespawnDone : IMessage<RespawnDone>
{
    public static int Head => ServerHead.RespawnDone;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out RespawnDone message)
    {
        // No field is read, so decoding cannot fail.
        message = default;
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
