namespace Holdout.Protocol.ServerMessages;

/// <summary>The answer to a login: the player id (below 1 an error code) and the player's saved state; positions are raw centimetres.</summary>
public readonly record struct LoginResult(int Id, string Nick, int HP, int XCentimetres, int YCentimetres, int ZCentimetres, int Money, int Rotation)
{
    public const int Head = ServerHead.LoginResult;

    public const int Size = 48;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out LoginResult message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new LoginResult(
            Wire.I32(p, 0),
            Wire.Text(p, 4, 20, Wire.Utf8),
            Wire.I32(p, 24),
            Wire.I32(p, 28),
            Wire.I32(p, 32),
            Wire.I32(p, 36),
            Wire.I32(p, 40),
            Wire.I32(p, 44));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutText(p, 4, 20, Nick, Wire.Utf8);
        Wire.PutI32(p, 24, HP);
        Wire.PutI32(p, 28, XCentimetres);
        Wire.PutI32(p, 32, YCentimetres);
        Wire.PutI32(p, 36, ZCentimetres);
        Wire.PutI32(p, 40, Money);
        Wire.PutI32(p, 44, Rotation);
        return p;
    }
}
