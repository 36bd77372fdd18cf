using Holdout.Engine.Core;
using Holdout.Game.Net;
using Holdout.Game.Settings;

namespace Holdout.Game.Scenes;

/// <summary>Registers the game's scenes with an engine and names the one play begins in; the game's icons join the atlas as the first scene loads.</summary>
public static class GameScenes
{
    public const string First = SceneNames.Login;

    public static void Register(SceneManager scenes, ClientSettings settings, PlayerSettings? playerSettings = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneNames.Login, scene => LoginSceneBuilder.Build(scene, settings, playerSettings));
        scenes.Register(SceneNames.Game, GameSceneBuilder.Build);
        scenes.Register(SceneNames.Start, StartSceneBuilder.Build);
        scenes.SceneLoaded += static scene =>
        {
            if (scene.Host != null) GameIcons.AddTo(scene.Host.Sprites);
        };
    }
}
