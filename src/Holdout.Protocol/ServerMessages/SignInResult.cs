namespace Holdout.Protocol.ServerMessages;

/// <summary>The outcome of the daily sign-in.</summary>
public readonly record struct SignInResult(int State, int Day, int Value)
{
    public const int Head = ServerHead.SignInResult;

    public const int Size = 12;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out SignInResult message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new SignInResult(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.I32(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, State);
        Wire.PutI32(p, 4, Day);
        Wire.PutI32(p, 8, Value);
        return p;
    }
}
