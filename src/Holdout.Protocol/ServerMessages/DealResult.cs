namespace Holdout.Protocol.ServerMessages;

/// <summary>The outcome of a purchase.</summary>
public readonly record struct DealResult(int Result)
{
    public const int Head = ServerHead.DealResult;

    public const int Size = 4;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out DealResult message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new DealResult(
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
