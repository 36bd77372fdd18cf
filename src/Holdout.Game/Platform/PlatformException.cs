namespace Holdout.Game.Platform;

/// <summary>A failed store-platform call with the platform's numeric code.</summary>
public sealed class PlatformException : Exception
{
    /// <summary>The player closed the sign-in dialog.</summary>
    public const int Cancelled = 80002;

    public PlatformException() { }

    public PlatformException(string message) : base(message) { }

    public PlatformException(string message, Exception inner) : base(message, inner) { }

    public PlatformException(int code, string message) : base(message) => Code = code;

    public PlatformException(int code, string message, Exception inner) : base(message, inner) => Code = code;

    public int Code { get; }
}
