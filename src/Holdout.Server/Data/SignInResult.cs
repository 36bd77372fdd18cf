namespace Holdout.Server.Data;

/// <summary>How a store-platform sign-in went.</summary>
public enum SignInOutcome
{
    /// <summary>A new user with the given password.</summary>
    Created,

    /// <summary>A user kept from before passwords took the given one.</summary>
    PasswordSet,

    /// <summary>The password matched.</summary>
    SignedIn,

    /// <summary>The password did not match; no session was opened.</summary>
    WrongPassword,

    /// <summary>A new nickname that looks like another user's; no user was made.</summary>
    NameTaken,

    /// <summary>The nickname is new and no new user may be made now; nothing was made.</summary>
    NotCreated,
}

/// <summary>A sign-in's outcome and, unless the password was wrong or the user could not be made, the user with the new session's token.</summary>
public readonly record struct SignInResult(SignInOutcome Outcome, PlatformUser? User);
