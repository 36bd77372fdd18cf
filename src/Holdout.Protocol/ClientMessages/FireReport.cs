namespace Holdout.Protocol.ClientMessages;

/// <summary>The local player fired.</summary>
public readonly record struct FireReport(int Id, float X, float Z, float Rotation, int CurChooseWeapon)
{
    public const int Head = ClientHead.FireReport;

    public const int Size = 20;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out FireReport message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new FireReport(
            Wire.I32(p, 0),
            Wire.Cm(p, 4),
            Wire.Cm(p, 8),
            Wire.Cm(p, 12),
            Wire.I32(p, 16));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutCm(p, 4, X);
        Wire.PutCm(p, 8, Z);
        Wire.PutCm(p, 12, Rotation);
        Wire.PutI32(p, 16, CurChooseWeapon);
        return p;
    }
}
