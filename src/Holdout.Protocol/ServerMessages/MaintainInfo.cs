namespace Holdout.Protocol.ServerMessages;

/// <summary>A building's maintenance state; the first value is not used.</summary>
public readonly record struct MaintainInfo(int Unused, int Num, int HP)
{
    public const int Head = ServerHead.MaintainInfo;

    public const int Size = 12;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out MaintainInfo message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new MaintainInfo(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.I32(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Unused);
        Wire.PutI32(p, 4, Num);
        Wire.PutI32(p, 8, HP);
        return p;
    }
}
