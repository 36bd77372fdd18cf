namespace Holdout.Protocol.ClientMessages;

/// <summary>Accepts or refuses a teleport request.</summary>
public readonly record struct TeleportAnswer(int Id, bool Accept)
{
    public const int Head = ClientHead.TeleportAnswer;

    public const int Size = 5;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out TeleportAnswer message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new TeleportAnswer(
            Wire.I32(p, 0),
            Wire.Bool(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutBool(p, 4, Accept);
        return p;
    }
}
