namespace Holdout.Game.Net;

/// <summary>The states of the connection record.</summary>
public static class SOCKET_STATE
{
    public const int DisConnect = 0;
    public const int ConnectTry = 1;
    public const int Connect = 2;
}
