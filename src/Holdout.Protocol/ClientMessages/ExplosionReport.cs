namespace Holdout.Protocol.ClientMessages;

/// <summary>A projectile of the local player exploded.</summary>
public readonly record struct ExplosionReport(int Id, int AmmoType, float X, float Z)
{
    public const int Head = ClientHead.ExplosionReport;

    public const int Size = 16;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out ExplosionReport message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new ExplosionReport(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.Cm(p, 8),
            Wire.Cm(p, 12));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI32(p, 4, AmmoType);
        Wire.PutCm(p, 8, X);
        Wire.PutCm(p, 12, Z);
        return p;
    }
}
