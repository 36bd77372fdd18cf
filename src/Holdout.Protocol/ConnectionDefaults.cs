namespace Holdout.Protocol;

/// <summary>The connection values a client and a server agree on unless their settings say otherwise.</summary>
public static class ConnectionDefaults
{
    /// <summary>The game server's TCP port.</summary>
    public const int Port = 6666;

    /// <summary>The scramble setting; <see cref="FrameCodec.ScrambleByte"/> turns it into the byte frames are XORed with.</summary>
    public const int SafeCode = 90;
}
