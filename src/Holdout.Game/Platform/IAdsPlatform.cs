namespace Holdout.Game.Platform;

/// <summary>The states a rewarded ad goes through.</summary>
public enum AdState
{
    Unloaded,
    Loading,
    Loaded,
    Showing,
}

/// <summary>
/// The advertising service as the game uses it: initialise it with the game's id, create a rewarded ad for
/// an ad unit, and hear of impressions. Its outcomes arrive on the main thread.
/// </summary>
public interface IAdsPlatform
{
    /// <summary>Initialises the services; the task fails with the service's error when they cannot start.</summary>
    Task InitializeAsync(string gameId);

    IRewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>An ad was seen: the ad unit id and the impression's data, or null when the service gives none.</summary>
    event Action<string, IReadOnlyDictionary<string, string>?>? Impression;
}

/// <summary>One rewarded video ad: loaded, then shown; every outcome arrives as one of its events.</summary>
public interface IRewardedAd
{
    AdState State { get; }

    /// <summary>Starts loading; <see cref="Loaded"/> or <see cref="FailedToLoad"/> follows.</summary>
    void Load();

    /// <summary>Plays the ad; <see cref="Shown"/> or <see cref="FailedToShow"/> follows, and <see cref="Closed"/> when the player closes it.</summary>
    void Show();

    event Action? Loaded;

    event Action<string>? FailedToLoad;

    event Action? Shown;

    event Action<string>? FailedToShow;

    event Action? Closed;

    event Action? Clicked;

    /// <summary>The player earned the ad's reward: its type and amount as the service names them.</summary>
    event Action<string, string>? UserRewarded;
}
