namespace Holdout.Protocol.ServerMessages;

/// <summary>Another player asks to teleport to the local player.</summary>
public readonly record struct TeleportAsk(int Id)
{
    public const int Head = ServerHead.TeleportAsk;

    public const int Size = 4;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out TeleportAsk message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new TeleportAsk(
            Wire.I32(p, 0));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        return p;
    }
}
