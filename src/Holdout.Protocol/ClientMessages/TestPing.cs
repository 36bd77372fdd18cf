namespace Holdout.Protocol.ClientMessages;

/// <summary>A test message with no content.</summary>
public readonly record struct TestPing
{
    public const int Head = ClientHead.TestPing;

    public const int Size = 0;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out TestPing message)
    {
        message = default;
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
#pragma warning disable CA1822 // every message offers the same two operations
    public byte[] ToPayload() => [];
#pragma warning restore CA1822
}
