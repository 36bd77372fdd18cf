namespace Holdout.Game.Recording;

/// <summary>Which way a recorded frame travelled; its value is the byte a recording stores.</summary>
public enum FrameDirection : byte
{
    /// <summary>Server to client.</summary>
    Inbound = 0,

    /// <summary>Client to server.</summary>
    Outbound = 1,

    /// <summary>
    /// No frame: the connection of the records before it ended, and those after it travel on a new one (a
    /// client that went back to the login and connected again). Its length is 0. Recordings of version 2 on.
    /// </summary>
    Reconnect = 2,
}
