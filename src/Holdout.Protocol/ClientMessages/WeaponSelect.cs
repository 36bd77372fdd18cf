namespace Holdout.Protocol.ClientMessages;

/// <summary>The local player chose a weapon slot.</summary>
public readonly record struct WeaponSelect(int Id, short Slot)
{
    public const int Head = ClientHead.WeaponSelect;

    public const int Size = 6;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out WeaponSelect message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new WeaponSelect(
            Wire.I32(p, 0),
            Wire.I16(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI16(p, 4, Slot);
        return p;
    }
}
