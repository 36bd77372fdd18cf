namespace Holdout.Protocol.ClientMessages;

/// <summary>Signs in for the day.</summary>
public readonly record struct SignInRequest(int Id)
{
    public const int Head = ClientHead.SignInRequest;

    public const int Size = 4;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out SignInRequest message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new SignInRequest(
            Wire.I32(p, 0));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        return p;
    }
}
