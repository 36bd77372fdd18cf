namespace Holdout.Protocol.ServerMessages;

/// <summary>Whether the local player may move: 1 or more yes, else no.</summary>
public readonly record struct MoveLock(int Value)
{
    public const int Head = ServerHead.MoveLock;

    public const int Size = 4;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out MoveLock message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new MoveLock(
            Wire.I32(p, 0));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Value);
        return p;
    }
}
