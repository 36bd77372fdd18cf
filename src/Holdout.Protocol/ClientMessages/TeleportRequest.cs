namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks to teleport to another player.</summary>
public readonly record struct TeleportRequest(int Id, int TargetId)
{
    public const int Head = ClientHead.TeleportRequest;

    public const int Size = 8;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out TeleportRequest message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new TeleportRequest(
            Wire.I32(p, 0),
            Wire.I32(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI32(p, 4, TargetId);
        return p;
    }
}
