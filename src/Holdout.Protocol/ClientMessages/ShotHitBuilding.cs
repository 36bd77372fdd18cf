namespace Holdout.Protocol.ClientMessages;

/// <summary>A projectile of the local player hit a building (cell in whole metres).</summary>
public readonly record struct ShotHitBuilding(int AmmoType, int CellX, int CellZ, int Id)
{
    public const int Head = ClientHead.ShotHitBuilding;

    public const int Size = 16;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out ShotHitBuilding message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new ShotHitBuilding(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.I32(p, 8),
            Wire.I32(p, 12));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, AmmoType);
        Wire.PutI32(p, 4, CellX);
        Wire.PutI32(p, 8, CellZ);
        Wire.PutI32(p, 12, Id);
        return p;
    }
}
