namespace Holdout.Game.Recording;

/// <summary>Which way a recorded frame travelled; its value is the byte a recording stores.</summary>
public enum FrameDirection : byte
{
    /// <summary>Server to client.</summary>
    Inbound = 0,

    /// <summary>Client to server.</summary>
    Outbound = 1,
}
