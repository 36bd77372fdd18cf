namespace Holdout.Protocol.ClientMessages;

/// <summary>Renames the player.</summary>
public readonly record struct RenameRequest(int Id, string Name)
{
    public const int Head = ClientHead.RenameRequest;

    public const int Size = 24;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out RenameRequest message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new RenameRequest(
            Wire.I32(p, 0),
            Wire.Text(p, 4, 20, Wire.DefaultText));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutI32(p, 0, Id);
        Wire.PutText(p, 4, 20, Name, Wire.DefaultText);
        return p;
    }
}
