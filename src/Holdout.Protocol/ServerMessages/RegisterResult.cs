namespace Holdout.Protocol.ServerMessages;

/// <summary>The answer to a registration: 0 done, -1 the name exists.</summary>
public readonly record struct RegisterResult(int Result)
{
    public const int Head = ServerHead.RegisterResult;

    public const int Size = 4;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out RegisterResult message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new RegisterResult(
            Wire.I32(p, 0));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Result);
        return p;
    }
}
