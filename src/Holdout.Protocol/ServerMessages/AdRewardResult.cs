namespace Holdout.Protocol.ServerMessages;

/// <summary>The outcome of claiming an advertisement reward.</summary>
public readonly record struct AdRewardResult(int State)
{
    public const int Head = ServerHead.AdRewardResult;

    public const int Size = 4;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out AdRewardResult message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new AdRewardResult(
            Wire.I32(p, 0));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, State);
        return p;
    }
}
