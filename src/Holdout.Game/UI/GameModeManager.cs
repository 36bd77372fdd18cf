using Holdout.Engine.Core;
using Holdout.Game.Players;

namespace Holdout.Game.UI;

/// <summary>Sets the game-mode flag when it is made.</summary>
public sealed class GameModeManager : Component
{
    protected override void Awake() => PlayerManager.GameMode = true;
}
