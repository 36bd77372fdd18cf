/*
 * Carries nothing, so the head is all that reaches the receiver.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>A test message with no content.</summary>
public readonly record struct TestPing : IMessage<TestPing>
{
    public static int Head => ClientHead.TestPing;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out TestPing message)
    {
        message = default;
        // An unexpected payload is ignored, not rejected, because p is not checked.
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
