namespace Holdout.Protocol.ClientMessages;

/// <summary>A melee swing of the local player struck another player.</summary>
public readonly record struct MeleeHitPlayer(int Id, int WeaponId, int TargetId)
{
    public const int Head = ClientHead.MeleeHitPlayer;

    public const int Size = 12;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out MeleeHitPlayer message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new MeleeHitPlayer(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.I32(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI32(p, 4, WeaponId);
        Wire.PutI32(p, 8, TargetId);
        return p;
    }
}
