using System.Globalization;

namespace Holdout.Game.Platform;

/// <summary>
/// The play time the play-time control granted, counted on the game's clock from the verdict's arrival,
/// and the warnings due before it runs out. It lives in a static so that it outlasts scene loads, as the
/// verdict does.
/// </summary>
public sealed class PlayTimeLimit
{
    /// <summary>The verdict's extra parameter with the whole seconds of play left; absent when time is unlimited.</summary>
    public const string RemainingSecondsKey = "remainingSeconds";

    /// <summary>The verdict that lets a user play, and the one that stops them once the time is used up.</summary>
    public const int PlayAllowed = 500, TimeUsedUp = 1030;

    public const string TimeUsedUpDescription = "今日游戏时间已用完，请明天再来";

    /// <summary>Minutes left at which the player is warned, longest first.</summary>
    public static readonly IReadOnlyList<int> WarningMinutes = [10, 5, 1];

    public static PlayTimeLimit Current { get; set; } = new();

    private long deadline = -1; // Unix milliseconds; -1 while time is unlimited
    private int nextWarning;

    public bool Limited => deadline >= 0;

    /// <summary>
    /// Takes a verdict: one that lets the player play with seconds left limits play to them from
    /// <paramref name="nowMs"/>, warning only at the thresholds below the grant; any other lifts the limit.
    /// </summary>
    public void Granted(int code, IReadOnlyDictionary<string, string> extras, long nowMs)
    {
        ArgumentNullException.ThrowIfNull(extras);
        if (code == PlayAllowed && extras.TryGetValue(RemainingSecondsKey, out var text)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds))
        {
            deadline = nowMs + seconds * 1000L;
            nextWarning = 0;
            while (nextWarning < WarningMinutes.Count && WarningMinutes[nextWarning] * 60 >= seconds) nextWarning++;
        }
        else
        {
            deadline = -1;
        }
    }

    /// <summary>Milliseconds of play left (never below 0), or -1 while time is unlimited.</summary>
    public long RemainingMilliseconds(long nowMs) => Limited ? Math.Max(0, deadline - nowMs) : -1;

    /// <summary>
    /// The warning due at <paramref name="nowMs"/>, in minutes, each given once; 0 when none is due. When the
    /// clock jumps past several thresholds at once, only the last is given.
    /// </summary>
    public int TakeWarning(long nowMs)
    {
        if (!Limited) return 0;
        int due = 0;
        while (nextWarning < WarningMinutes.Count && deadline - nowMs <= WarningMinutes[nextWarning] * 60_000L)
            due = WarningMinutes[nextWarning++];
        return due;
    }

    public bool UsedUp(long nowMs) => Limited && nowMs >= deadline;

    /// <summary>
    /// Ends the grant and turns the play-time control's verdict to the time-limit one, so the login screen
    /// offers no way back in until a new check answers otherwise.
    /// </summary>
    public void Stop()
    {
        deadline = -1;
        PlatformAntiAddiction.code = TimeUsedUp;
        PlatformAntiAddiction.extras = new Dictionary<string, string>(StringComparer.Ordinal) { ["description"] = TimeUsedUpDescription };
    }

    /// <summary>The remaining time as the HUD shows it: minutes and seconds, hours in front from an hour on.</summary>
    public static string Format(long milliseconds)
    {
        long seconds = (Math.Max(0, milliseconds) + 999) / 1000;
        long h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"剩余游戏时间 {h}:{m:00}:{s:00}")
            : string.Create(CultureInfo.InvariantCulture, $"剩余游戏时间 {m:00}:{s:00}");
    }

    /// <summary>The warning for n minutes left.</summary>
    public static string WarningText(int minutes) => string.Create(CultureInfo.InvariantCulture, $"游戏时间还剩 {minutes} 分钟");
}
