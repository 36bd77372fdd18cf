namespace Holdout.Protocol.ServerMessages;

/// <summary>The server's current game version.</summary>
public readonly record struct GameVersion(int Version)
{
    public const int Head = ServerHead.GameVersion;

    public const int Size = 4;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out GameVersion message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new GameVersion(
            Wire.I32(p, 0));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Version);
        return p;
    }
}
