namespace Holdout.Protocol.ClientMessages;

/// <summary>A melee swing of the local player struck a zombie.</summary>
public readonly record struct MeleeHitEnemy(int EnemyId, int WeaponId)
{
    public const int Head = ClientHead.MeleeHitEnemy;

    public const int Size = 8;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out MeleeHitEnemy message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new MeleeHitEnemy(
            Wire.I32(p, 0),
            Wire.I32(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, EnemyId);
        Wire.PutI32(p, 4, WeaponId);
        return p;
    }
}
