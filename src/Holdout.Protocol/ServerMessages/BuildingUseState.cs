namespace Holdout.Protocol.ServerMessages;

/// <summary>Whether the local player is inside a building: 1 or more yes.</summary>
public readonly record struct BuildingUseState(short Value)
{
    public const int Head = ServerHead.BuildingUseState;

    public const int Size = 2;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out BuildingUseState message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new BuildingUseState(
            Wire.I16(p, 0));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI16(p, 0, Value);
        return p;
    }
}
