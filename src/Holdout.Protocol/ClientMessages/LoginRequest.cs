namespace Holdout.Protocol.ClientMessages;

/// <summary>Logs in with the store account's object id and session token.</summary>
public readonly record struct LoginRequest(string ObjectId, string SessionToken)
{
    public const int Head = ClientHead.LoginRequest;

    public const int Size = 60;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out LoginRequest message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new LoginRequest(
            Wire.Text(p, 0, 30, Wire.DefaultText),
            Wire.Text(p, 30, 30, Wire.DefaultText));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutText(p, 0, 30, ObjectId, Wire.DefaultText);
        Wire.PutText(p, 30, 30, SessionToken, Wire.DefaultText);
        return p;
    }
}
