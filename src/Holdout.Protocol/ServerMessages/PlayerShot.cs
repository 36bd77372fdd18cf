namespace Holdout.Protocol.ServerMessages;

/// <summary>A player fired: muzzle position, heading, projectile type, cool-down and weapon slot.</summary>
public readonly record struct PlayerShot(int Id, float X, float Z, float Heading, int Type, int DelayMilliseconds, int WeaponSlot)
{
    public const int Head = ServerHead.PlayerShot;

    public const int Size = 28;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerShot message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new PlayerShot(
            Wire.I32(p, 0),
            Wire.Cm(p, 4),
            Wire.Cm(p, 8),
            Wire.Cm(p, 12),
            Wire.I32(p, 16),
            Wire.I32(p, 20),
            Wire.I32(p, 24));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutCm(p, 4, X);
        Wire.PutCm(p, 8, Z);
        Wire.PutCm(p, 12, Heading);
        Wire.PutI32(p, 16, Type);
        Wire.PutI32(p, 20, DelayMilliseconds);
        Wire.PutI32(p, 24, WeaponSlot);
        return p;
    }
}
