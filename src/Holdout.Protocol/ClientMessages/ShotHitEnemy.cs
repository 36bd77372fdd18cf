namespace Holdout.Protocol.ClientMessages;

/// <summary>A projectile of the local player hit a zombie.</summary>
public readonly record struct ShotHitEnemy(int EnemyId, int AmmoType, float X, float Z, int Id)
{
    public const int Head = ClientHead.ShotHitEnemy;

    public const int Size = 20;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out ShotHitEnemy message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new ShotHitEnemy(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.Cm(p, 8),
            Wire.Cm(p, 12),
            Wire.I32(p, 16));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, EnemyId);
        Wire.PutI32(p, 4, AmmoType);
        Wire.PutCm(p, 8, X);
        Wire.PutCm(p, 12, Z);
        Wire.PutI32(p, 16, Id);
        return p;
    }
}
