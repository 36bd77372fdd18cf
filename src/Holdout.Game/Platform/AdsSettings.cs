namespace Holdout.Game.Platform;

/// <summary>
/// The advertising settings: the game's id at the service (7 digits) and the rewarded ad unit's name
/// (7 letters or digits), and how the local service behaves: how long loading and the video take, and
/// whether loading fails (to try the failure paths).
/// </summary>
public sealed record AdsSettings
{
    public string GameId { get; init; } = "5201314";

    public string AdUnitId { get; init; } = "Reward1";

    public float LoadSeconds { get; init; } = 2f;

    public float VideoSeconds { get; init; } = 15f;

    public bool FailLoad { get; init; }
}
