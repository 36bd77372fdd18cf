using Holdout.Engine.Diagnostics;
using Holdout.Game.Enemies;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.World;

namespace Holdout.Game.Client;

/// <summary>
/// Every process-wide static of the game with its start value, in one place, so that a new client starts
/// as a fresh process would. A static the game adds goes here too (a test finds any that does not).
/// When a static is cleared during play stays with its owner: this only sets the start.
/// </summary>
public static class SharedStatics
{
    public static IReadOnlyList<StaticValue> All { get; } =
    [
        // The network component and its connection.
        StaticValue.Of(() => OnlineSystem.have, false),
        StaticValue.Of(() => OnlineSystem.CurServerGameVersion, -1),
        StaticValue.Of(() => OnlineSystem.bufferIsFull, false),
        StaticValue.Of(() => OnlineSystem.NetTimeDelay, 0L),
        StaticValue.Of(() => OnlineSystem.NetTime, clock => clock.UnixSeconds),
        StaticValue.Of(() => OnlineSystem.LastAnnouncement, (string?)null),
        StaticValue.Of(() => NetworkReachability.available, _ => NetworkReachability.Probe()),
        StaticValue.Of(() => NetworkReachability.last, (NetworkReachability.Remembered?)null),

        // The store platform: its settings, the signed-in user, the play-time verdict and the ranks.
        StaticValue.Of(() => StorePlatform.Sdk, _ => StorePlatform.Offline()),
        StaticValue.Of(() => StorePlatform.Prompt, (ISignInPrompt?)null),
        StaticValue.Of(() => AdsPlatform.Settings, _ => new AdsSettings()),
        StaticValue.Of(() => AdsPlatform.Sdk, _ => new LocalAdsPlatform(AdsPlatform.Settings)),
        StaticValue.Of(() => PlatformInit.ClientID, ""),
        StaticValue.Of(() => PlatformInit.ClientToken, ""),
        StaticValue.Of(() => PlatformInit.AppID, ""),
        StaticValue.Of(() => PlatformInit.ServerAddress, ""),
        StaticValue.Of(() => PlatformInit.Region, ""),
        StaticValue.Of(() => PlatformInit.StorePage, ""),
        StaticValue.Of(() => PlatformLogin.platformUser, (PlatformUser?)null),
        StaticValue.Of(() => PlatformAntiAddiction.code, 0),
        StaticValue.Of<IReadOnlyDictionary<string, string>>(() => PlatformAntiAddiction.extras, _ => new Dictionary<string, string>()),
        StaticValue.Of(() => PlayTimeLimit.Current, _ => new PlayTimeLimit()),
        StaticValue.Of(() => PlatformRankList.SelfPVPRanking, -1d),
        StaticValue.Of(() => PlatformRankList.SelfPVERanking, -1d),
        StaticValue.Of(() => PlatformRankList.PVPRankings, ""),

        // World streaming and weather.
        StaticValue.Of(() => WorldGenerator.blockLength, 9),
        StaticValue.Of(() => WorldGenerator.blockNum, 9),
        StaticValue.Of(() => WorldGenerator.finish, false),
        StaticValue.Of(() => WeatherSystem.WeatherInfo, "晴天"),

        // Players: the local id, the mode flag, the movement lock, the joystick heading, the camera.
        StaticValue.Of(() => PlayerManager.myID, 0),
        StaticValue.Of(() => PlayerManager.GameMode, false),
        StaticValue.Of(() => MyPlayerController.CanMove, true),
        StaticValue.Of(() => MyPlayerController.Rotation, 0f),
        StaticValue.Of(() => CameraMove.CameraRotation, 0f),

        // The store: the weapon waiting for its slot choice.
        StaticValue.Of(() => Holdout.Game.Trade.StoreSystem.CurChooseItemID, 0),

        // Building: the cell of the building the local player stands at.
        StaticValue.Of(() => Holdout.Game.Building.BuildingSystem.CurOperateBuildingX, 0),
        StaticValue.Of(() => Holdout.Game.Building.BuildingSystem.CurOperateBuildingZ, 0),

        // The enemy roster outlives scene loads and is only emptied here.
        StaticValue.Emptied<KeyValuePair<int, Enemy>>(() => EnemySystem.EnemyList),
    ];

    /// <summary>Puts every static back to its start value.</summary>
    public static void Reset(UtcClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        foreach (var value in All) value.Reset(clock);
    }
}
