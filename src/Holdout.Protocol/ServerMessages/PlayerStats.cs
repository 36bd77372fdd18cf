namespace Holdout.Protocol.ServerMessages;

/// <summary>The local player's statistics.</summary>
public readonly record struct PlayerStats(int LightAmmo, int MediumAmmo, int HeavyAmmo, int MaxHP, int BaseShootHarm, int BaseExplodeHarm, int BaseFightHarm, int KillPlayer, int KillAi, int Armor, short Hunger, short MaxHunger, short Level, short Exp, short AttributePoints)
{
    public const int Head = ServerHead.PlayerStats;

    public const int Size = 50;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerStats message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new PlayerStats(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.I32(p, 8),
            Wire.I32(p, 12),
            Wire.I32(p, 16),
            Wire.I32(p, 20),
            Wire.I32(p, 24),
            Wire.I32(p, 28),
            Wire.I32(p, 32),
            Wire.I32(p, 36),
            Wire.I16(p, 40),
            Wire.I16(p, 42),
            Wire.I16(p, 44),
            Wire.I16(p, 46),
            Wire.I16(p, 48));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, LightAmmo);
        Wire.PutI32(p, 4, MediumAmmo);
        Wire.PutI32(p, 8, HeavyAmmo);
        Wire.PutI32(p, 12, MaxHP);
        Wire.PutI32(p, 16, BaseShootHarm);
        Wire.PutI32(p, 20, BaseExplodeHarm);
        Wire.PutI32(p, 24, BaseFightHarm);
        Wire.PutI32(p, 28, KillPlayer);
        Wire.PutI32(p, 32, KillAi);
        Wire.PutI32(p, 36, Armor);
        Wire.PutI16(p, 40, Hunger);
        Wire.PutI16(p, 42, MaxHunger);
        Wire.PutI16(p, 44, Level);
        Wire.PutI16(p, 46, Exp);
        Wire.PutI16(p, 48, AttributePoints);
        return p;
    }
}
