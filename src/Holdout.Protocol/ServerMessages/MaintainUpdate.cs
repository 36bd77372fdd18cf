namespace Holdout.Protocol.ServerMessages;

/// <summary>A building's updated maintenance state.</summary>
public readonly record struct MaintainUpdate(int Num, int HP)
{
    public const int Head = ServerHead.MaintainUpdate;

    public const int Size = 8;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out MaintainUpdate message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new MaintainUpdate(
            Wire.I32(p, 0),
            Wire.I32(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Num);
        Wire.PutI32(p, 4, HP);
        return p;
    }
}
