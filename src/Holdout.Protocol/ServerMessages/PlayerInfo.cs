namespace Holdout.Protocol.ServerMessages;

/// <summary>A player's record as the server holds it.</summary>
public readonly record struct PlayerInfo(int Id, float PosX, float PosY, float PosZ, int HP, string Nick, float Rotation, int CurChooseWeapon, int Weapon1, int Weapon2, int Money, int Weapon0, long CurSyncNum, bool OpenLight, bool CanMove, int TemporaryMoney, int MaxHP)
{
    public const int Head = ServerHead.PlayerInfo;

    public const int Size = 82;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerInfo message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new PlayerInfo(
            Wire.I32(p, 0),
            Wire.Cm(p, 4),
            Wire.Cm(p, 8),
            Wire.Cm(p, 12),
            Wire.I32(p, 16),
            Wire.Text(p, 20, 20, Wire.Utf8),
            Wire.I32(p, 40),
            (short)Wire.I32(p, 44),
            Wire.I32(p, 48),
            Wire.I32(p, 52),
            Wire.I32(p, 56),
            Wire.I32(p, 60),
            Wire.I64(p, 64),
            Wire.Bool(p, 72),
            Wire.Bool(p, 73),
            Wire.I32(p, 74),
            Wire.I32(p, 78));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutCm(p, 4, PosX);
        Wire.PutCm(p, 8, PosY);
        Wire.PutCm(p, 12, PosZ);
        Wire.PutI32(p, 16, HP);
        Wire.PutText(p, 20, 20, Nick, Wire.Utf8);
        Wire.PutI32(p, 40, FixedPoint.TruncateToWire(Rotation));
        Wire.PutI32(p, 44, CurChooseWeapon);
        Wire.PutI32(p, 48, Weapon1);
        Wire.PutI32(p, 52, Weapon2);
        Wire.PutI32(p, 56, Money);
        Wire.PutI32(p, 60, Weapon0);
        Wire.PutI64(p, 64, CurSyncNum);
        Wire.PutBool(p, 72, OpenLight);
        Wire.PutBool(p, 73, CanMove);
        Wire.PutI32(p, 74, TemporaryMoney);
        Wire.PutI32(p, 78, MaxHP);
        return p;
    }
}
