namespace Holdout.Protocol.ClientMessages;

/// <summary>Registers a game account by name and password.</summary>
public readonly record struct RegisterRequest(string Account, string Password)
{
    public const int Head = ClientHead.RegisterRequest;

    public const int Size = 40;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out RegisterRequest message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new RegisterRequest(
            Wire.Text(p, 0, 20, Wire.DefaultText),
            Wire.Text(p, 20, 20, Wire.DefaultText));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutText(p, 0, 20, Account, Wire.DefaultText);
        Wire.PutText(p, 20, 20, Password, Wire.DefaultText);
        return p;
    }
}
