namespace Holdout.Protocol.ServerMessages;

/// <summary>A zombie's record as the server holds it.</summary>
public readonly record struct EnemyInfo(int Id, int TypeId, string Nick, int State, float PosX, float PosY, float PosZ, int Rotation, int MaxHP, int HP, float Speed)
{
    public const int Head = ServerHead.EnemyInfo;

    public const int Size = 60;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out EnemyInfo message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new EnemyInfo(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.Text(p, 8, 20, Wire.Utf8),
            Wire.I32(p, 28),
            Wire.Cm(p, 32),
            Wire.Cm(p, 36),
            Wire.Cm(p, 40),
            Wire.I32(p, 44),
            Wire.I32(p, 48),
            Wire.I32(p, 52),
            Wire.Cm(p, 56));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI32(p, 4, TypeId);
        Wire.PutText(p, 8, 20, Nick, Wire.Utf8);
        Wire.PutI32(p, 28, State);
        Wire.PutCm(p, 32, PosX);
        Wire.PutCm(p, 36, PosY);
        Wire.PutCm(p, 40, PosZ);
        Wire.PutI32(p, 44, Rotation);
        Wire.PutI32(p, 48, MaxHP);
        Wire.PutI32(p, 52, HP);
        Wire.PutCm(p, 56, Speed);
        return p;
    }
}
