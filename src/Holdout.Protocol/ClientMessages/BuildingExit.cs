namespace Holdout.Protocol.ClientMessages;

/// <summary>Leaves a building.</summary>
public readonly record struct BuildingExit(int Id, int X, int Z)
{
    public const int Head = ClientHead.BuildingExit;

    public const int Size = 12;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out BuildingExit message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new BuildingExit(
            Wire.I32(p, 0),
            Wire.I32(p, 4),
            Wire.I32(p, 8));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutI32(p, 4, X);
        Wire.PutI32(p, 8, Z);
        return p;
    }
}
