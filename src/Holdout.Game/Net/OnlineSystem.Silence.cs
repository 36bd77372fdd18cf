namespace Holdout.Game.Net;

/// <summary>How long the server has been silent, as the once-a-second watchdog of the connect cycle sees it.</summary>
public sealed partial class OnlineSystem
{
    /// <summary>Seconds of silence after which the player is shown how long the connection has left.</summary>
    public const int SilenceWarningSeconds = 3;

    /// <summary>
    /// Whole seconds until the watchdog drops the connection, or -1 while there is nothing to warn about
    /// (not connected, or silent for no more than <see cref="SilenceWarningSeconds"/>). The watchdog drops at
    /// the first cycle at which the silence is past <see cref="SilenceTimeoutSeconds"/>, that is one second
    /// after the silence reaches it.
    /// </summary>
    public int SecondsUntilSilenceDrop()
    {
        if (ServerData is not { ConnectState: SOCKET_STATE.Connect } || clock == null) return -1;
        long silence = NowSeconds - NetTime;
        if (silence <= SilenceWarningSeconds) return -1;
        return (int)Math.Max(0, SilenceTimeoutSeconds + 1 - silence);
    }
}
