/*
 * Sends a question with no parameters, so the payload is empty and the head says everything.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for the size of the world.</summary>
public readonly record struct MapSizeQuery : IMessage<MapSizeQuery>
{
    public static int Head => ClientHead.MapSizeQuery;

    /// <summary>
    /// Zero bytes, which is why Write has nothing to do.
    /// </summary>
    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out MapSizeQuery message)
    {
        message = default;
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
