namespace Holdout.Protocol.ClientMessages;

/// <summary>The local player's movement: where it is, where it will be in 150 ms, its heading and speed.</summary>
public readonly record struct MoveReport(int Id, float CurrentX, float CurrentZ, float TargetX, float TargetZ, float Heading, float Speed)
{
    public const int Head = ClientHead.MoveReport;

    public const int Size = 28;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out MoveReport message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new MoveReport(
            Wire.I32(p, 0),
            Wire.Cm(p, 4),
            Wire.Cm(p, 8),
            Wire.Cm(p, 12),
            Wire.Cm(p, 16),
            Wire.Cm(p, 20),
            Wire.Cm(p, 24));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutCm(p, 4, CurrentX);
        Wire.PutCm(p, 8, CurrentZ);
        Wire.PutCm(p, 12, TargetX);
        Wire.PutCm(p, 16, TargetZ);
        Wire.PutCm(p, 20, Heading);
        Wire.PutCm(p, 24, Speed);
        return p;
    }
}
