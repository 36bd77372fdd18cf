namespace Holdout.Protocol.ServerMessages;

/// <summary>The local player died: the killer's name and kill counts (-1 when there is none to show).</summary>
public readonly record struct DeathNotice(string KillerName, int KillPlayer, int KillAi)
{
    public const int Head = ServerHead.DeathNotice;

    public const int Size = 28;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out DeathNotice message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new DeathNotice(
            Wire.Text(p, 0, 20, Wire.DefaultText),
            Wire.I32(p, 20),
            Wire.I32(p, 24));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutText(p, 0, 20, KillerName, Wire.DefaultText);
        Wire.PutI32(p, 20, KillPlayer);
        Wire.PutI32(p, 24, KillAi);
        return p;
    }
}
