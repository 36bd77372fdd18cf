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
        Holdout.Game.Platform.PlatformInit.Configure(settings.Platform);
        // A new client starts as a new process would: the network's shared state back to its start.
        OnlineSystem.ResetStatics(host.Clock.UnixSeconds);
        GameScenes.Register(host.Scenes, settings);
        host.Scenes.LoadSceneNow(GameScenes.First);
        return host;
    }
}
