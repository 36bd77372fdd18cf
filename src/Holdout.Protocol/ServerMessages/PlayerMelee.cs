namespace Holdout.Protocol.ServerMessages;

/// <summary>A player swung a melee weapon; only the id and the cool-down are used.</summary>
public readonly record struct PlayerMelee(int Id, int DelayMilliseconds)
{
    public const int Head = ServerHead.PlayerMelee;

    public const int Size = 24;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerMelee message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new PlayerMelee(
            Wire.I32(p, 0),
            Wire.I32(p, 20));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI32(p, 20, DelayMilliseconds);
        return p;
    }
}
