using Holdout.Engine.Core;

namespace Holdout.Game.UI;

/// <summary>Marks the chat window's node; the window's logic lives with the game's windows.</summary>
public sealed class Chat : Component
{
}
