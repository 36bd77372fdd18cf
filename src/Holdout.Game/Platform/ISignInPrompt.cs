namespace Holdout.Game.Platform;

/// <summary>The nickname and password the player typed. The password never shows in the text form.</summary>
public sealed record SignInAnswer(string Nickname, string Password)
{
    public override string ToString() => $"SignInAnswer {{ Nickname = {Nickname} }}";
}

/// <summary>Asks the player for a nickname and password, and shows why a try failed.</summary>
public interface ISignInPrompt
{
    /// <summary>
    /// Shows the dialog, with the reason the last try failed when there is one, and waits for the player's
    /// answer; null when the player cancels (also when they closed the dialog while the last try ran).
    /// The dialog stays open while the answer is checked.
    /// </summary>
    Task<SignInAnswer?> AskAsync(string? error = null);

    /// <summary>The sign-in succeeded: the dialog closes.</summary>
    void Close();
}
