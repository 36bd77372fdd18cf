using Holdout.Engine.Core;
using Holdout.Game.Scenes;

namespace Holdout.Game.UI;

/// <summary>
/// The play scene's interface on its canvas "UI", with the operations its windows' buttons are bound to.
/// </summary>
public sealed partial class GameUI : Component
{
    /// <summary>Back to the login scene through "Start", which tears the network node down first.</summary>
    public void BackLogin() => Host.Scenes.LoadScene(SceneNames.Start);
}
