using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Game.Scenes;

namespace Holdout.Game.Client;

/// <summary>Creates the engine the game runs in, with its scenes registered and the first scene loaded.</summary>
public static class GameClient
{
    public static EngineHost Create(Log log, TimeProvider? clock = null)
    {
        var host = new EngineHost(clock, log);
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadSceneNow(GameScenes.First);
        return host;
    }
}
