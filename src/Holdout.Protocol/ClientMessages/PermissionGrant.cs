namespace Holdout.Protocol.ClientMessages;

/// <summary>Lets a player use a building.</summary>
public readonly record struct PermissionGrant(int Id, int X, int Z, int Value)
{
    public const int Head = ClientHead.PermissionGrant;

    public const int Size = 16;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out PermissionGrant message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new PermissionGrant(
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
        Wire.PutI32(p, 0, Id);
        Wire.PutI32(p, 4, X);
        Wire.PutI32(p, 8, Z);
        Wire.PutI32(p, 12, Value);
        return p;
    }
}
