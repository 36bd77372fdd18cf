namespace Holdout.Server.World;

/// <summary>The game clock in minutes and the weather (0 sunny, 1 light rain, 2 heavy rain), advanced by the server.</summary>
public sealed class WorldClock(int startMinute, int seed, int startWeather = 0)
{
    private readonly Random random = new(seed);
    private int minutesUntilChange = 90;
    private double pending;

    public int Minute { get; private set; } = startMinute;

    public int Weather { get; private set; } = Math.Clamp(startWeather, 0, 2);

    /// <summary>Moves time on by real seconds at a rate in game minutes per second; true when the weather changed.</summary>
    public bool Advance(double seconds, double minutesPerSecond)
    {
        pending += seconds * minutesPerSecond;
        int whole = (int)pending;
        if (whole <= 0) return false;
        pending -= whole;
        Minute += whole;
        minutesUntilChange -= whole;
        if (minutesUntilChange > 0) return false;
        minutesUntilChange = 60 + random.Next(180);
        int next = random.Next(10) switch { < 6 => 0, < 9 => 1, _ => 2 };
        bool changed = next != Weather;
        Weather = next;
        return changed;
    }
}
