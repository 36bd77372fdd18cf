/*
 * Asks for both things in one message with an empty payload.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for the weather and the game clock.</summary>
public readonly record struct WeatherQuery : IMessage<WeatherQuery>
{
    public static int Head => ClientHead.WeatherQuery;

    public static int Size => 0;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out WeatherQuery message)
    {
        message = default;
        // The result says nothing about p, which is left unread and may hold any bytes.
        return true;
    }

    public void Write(Span<byte> p)
    {
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
