namespace Holdout.Protocol.ServerMessages;

/// <summary>The outcome of a teleport request.</summary>
public readonly record struct TeleportResult(int State)
{
    public const int Head = ServerHead.TeleportResult;

    public const int Size = 4;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out TeleportResult message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new TeleportResult(
            Wire.I32(p, 0));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, State);
        return p;
    }
}
