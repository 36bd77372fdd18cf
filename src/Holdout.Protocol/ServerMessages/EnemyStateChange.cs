namespace Holdout.Protocol.ServerMessages;

/// <summary>A zombie changed state.</summary>
public readonly record struct EnemyStateChange(int Id, int State)
{
    public const int Head = ServerHead.EnemyStateChange;

    public const int Size = 8;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out EnemyStateChange message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new EnemyStateChange(
            Wire.I32(p, 0),
            Wire.I32(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI32(p, 4, State);
        return p;
    }
}
