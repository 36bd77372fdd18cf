namespace Holdout.Protocol.ClientMessages;

/// <summary>The dead local player asks to come back.</summary>
public readonly record struct RespawnRequest(int Id)
{
    public const int Head = ClientHead.RespawnRequest;

    public const int Size = 4;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out RespawnRequest message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new RespawnRequest(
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
