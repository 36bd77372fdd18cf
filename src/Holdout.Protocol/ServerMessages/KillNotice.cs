namespace Holdout.Protocol.ServerMessages;

/// <summary>One player killed another.</summary>
public readonly record struct KillNotice(string Killer, string Victim)
{
    public const int Head = ServerHead.KillNotice;

    public const int Size = 40;

    /// <summary>Decodes the payload; false when it is too short for the fields.</summary>
    public static bool TryRead(ReadOnlySpan<byte> p, out KillNotice message)
    {
        if (p.Length < Size)
        {
            message = default;
            return false;
        }
        message = new KillNotice(
            Wire.Text(p, 0, 20, Wire.DefaultText),
            Wire.Text(p, 20, 20, Wire.DefaultText));
        return true;
    }

    /// <summary>The payload: a new array of exactly <see cref="Size"/> bytes.</summary>
    public byte[] ToPayload()
    {
        var p = new byte[Size];
        Wire.PutText(p, 0, 20, Killer, Wire.DefaultText);
        Wire.PutText(p, 20, 20, Victim, Wire.DefaultText);
        return p;
    }
}
