namespace Holdout.Game.Platform;

/// <summary>The advertising service the game talks to and its settings; set once at start (tests put their own).</summary>
public static class AdsPlatform
{
    public static AdsSettings Settings { get; private set; } = new();

    public static IAdsPlatform Sdk { get; set; } = new LocalAdsPlatform(Settings);

    /// <summary>Takes the settings and a fresh local service made with them.</summary>
    public static void Configure(AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Sdk = new LocalAdsPlatform(settings);
    }
}
