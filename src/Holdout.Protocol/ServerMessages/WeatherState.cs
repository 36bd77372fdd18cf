namespace Holdout.Protocol.ServerMessages;

/// <summary>The game clock and the weather.</summary>
public readonly record struct WeatherState(int CurTime, int CurWeather)
{
    public const int Head = ServerHead.WeatherState;

    public const int Size = 8;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out WeatherState message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new WeatherState(
            Wire.I32(p, 0),
            Wire.I32(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, CurTime);
        Wire.PutI32(p, 4, CurWeather);
        return p;
    }
}
