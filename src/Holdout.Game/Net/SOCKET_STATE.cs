namespace Holdout.Game.Net;

/// <summary>The states of the connection record.</summary>
#pragma warning disable CA1707 // the name the rest of the game uses
public static class SOCKET_STATE
#pragma warning restore CA1707
{
    public const int DisConnect = 0;
    public const int ConnectTry = 1;
    public const int Connect = 2;
}
