using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Net;
using Holdout.Game.Scenes;

namespace Holdout.Game.Client;

/// <summary>Creates the engine the game runs in, with its scenes registered and the first scene loaded.</summary>
public static class GameClient
{
    public static EngineHost Create(Log log, ClientSettings? settings = null, TimeProvider? clock = null)
    {
        settings ??= new ClientSettings();
        var host = new EngineHost(clock, log);
        PhysicsLayers.Configure(host.Physics);
        Holdout.Game.Platform.PlatformInit.Configure(settings.Platform);
        // A new client starts as a new process would: the shared state back to its start.
        OnlineSystem.ResetStatics(host.Clock.UnixSeconds);
        Holdout.Game.Platform.PlatformLogin.platformUser = null;
        Holdout.Game.Platform.PlatformAntiAddiction.code = 0;
        Holdout.Game.Platform.PlatformAntiAddiction.extras = new Dictionary<string, string>();
        Holdout.Game.Platform.PlatformRankList.SelfPVPRanking = -1;
        Holdout.Game.Platform.PlatformRankList.SelfPVERanking = -1;
        Holdout.Game.Players.PlayerManager.myID = 0;
        Holdout.Game.Players.PlayerManager.GameMode = false;
        Holdout.Game.World.WorldGenerator.ResetStatics();
        Holdout.Game.Players.MyPlayerController.CanMove = true;
        Holdout.Game.Players.MyPlayerController.Rotation = 0;
        Holdout.Game.World.WeatherSystem.WeatherInfo = "晴天";
        GameScenes.Register(host.Scenes, settings);
        host.Scenes.LoadSceneNow(GameScenes.First);
        return host;
    }
}
