using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Scenes;
using Holdout.Game.Settings;

namespace Holdout.Game.Client;

/// <summary>Creates the engine the game runs in, with its scenes registered and the first scene loaded.</summary>
public static class GameClient
{
    /// <param name="platform">The store platform the client talks to; none gives the offline one.</param>
    /// <param name="playerSettings">The player's own settings (display, sound, bindings); none gives the defaults, kept in memory.</param>
    public static EngineHost Create(Log log, ClientSettings? settings = null, TimeProvider? clock = null, IStorePlatform? platform = null, PlayerSettings? playerSettings = null)
    {
        settings ??= new ClientSettings();
        playerSettings ??= new PlayerSettings();
        var host = new EngineHost(clock, log);
        // A new client starts as a new process would: every shared static back to its start.
        SharedStatics.Reset(host.Clock);
        if (platform != null) StorePlatform.Sdk = platform;
        PhysicsLayers.Configure(host.Physics);
        PlatformInit.Configure(settings.Platform);
        AdsPlatform.Configure(settings.Ads);
        GameScenes.Register(host.Scenes, settings, playerSettings);
        host.Scenes.LoadSceneNow(GameScenes.First);
        return host;
    }
}
