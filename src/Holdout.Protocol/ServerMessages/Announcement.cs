namespace Holdout.Protocol.ServerMessages;

/// <summary>The announcement shown on the login screen: a byte count and that many bytes of text.</summary>
public readonly record struct Announcement(string Text)
{
    public const int Head = ServerHead.Announcement;

    public static bool TryRead(ReadOnlySpan<byte> p, out Announcement message)
    {
        message = default;
        if (p.Length < 4) return false;
        int n = Wire.I32(p, 0);
        if (n < 0 || n > p.Length - 4) return false;
        message = new Announcement(Wire.DefaultText.GetString(p.Slice(4, n)));
        return true;
    }

    public byte[] ToPayload()
    {
        byte[] text = Wire.DefaultText.GetBytes(Text ?? "");
        var p = new byte[4 + text.Length];
        Wire.PutI32(p, 0, text.Length);
        text.CopyTo(p, 4);
        return p;
    }
}
