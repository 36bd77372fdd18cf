/*
 * Carries the clock and the weather as two int32 values, the clock first, without checking their
 * ranges.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The game clock and the weather.</summary>
public readonly record struct WeatherState(int CurTime, int CurWeather) : IMessage<WeatherState>
{
    public static int Head => ServerHead.WeatherState;

    public static int Size => 8;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out WeatherState message)
    {
        var r = new WireReader(p);
        message = new WeatherState(r.I32(), r.I32());
        // False below 8 bytes: with 4 bytes CurTime is read and CurWeather is 0.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(CurTime);
        w.I32(CurWeather);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
