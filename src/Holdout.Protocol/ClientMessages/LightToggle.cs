namespace Holdout.Protocol.ClientMessages;

/// <summary>Asks for the flashlight to be on or off.</summary>
public readonly record struct LightToggle(int Id, bool On)
{
    public const int Head = ClientHead.LightToggle;

    public const int Size = 5;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out LightToggle message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new LightToggle(
            Wire.I32(p, 0),
            Wire.Bool(p, 4));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutBool(p, 4, On);
        return p;
    }
}
