namespace Holdout.Game.Platform;

/// <summary>Asks the player for the nickname to sign in with; null when the player cancels.</summary>
public interface ISignInPrompt
{
    Task<string?> AskNicknameAsync();
}
