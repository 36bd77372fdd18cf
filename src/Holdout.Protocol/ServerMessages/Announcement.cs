/*
 * Carries a text of variable length behind an int32 that counts its encoded bytes.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The announcement shown on the login screen: a byte count and that many bytes of text.</summary>
public readonly record struct Announcement(string Text) : IMessage<Announcement>
{
    public static int Head => ServerHead.Announcement;

    /// <summary>
    /// Only the count itself, the least a payload holds; Length adds the text.
    /// </summary>
    public static int Size => 4;

    public int Length => Size + WireText.Length(Text, Wire.DefaultText);

    public static bool TryRead(ReadOnlySpan<byte> p, out Announcement message)
    {
        var r = new WireReader(p);
        // The count decides how many bytes are decoded; bytes after them are not looked at.
        int n = r.I32();
        message = new Announcement(Wire.DefaultText.GetString(r.Bytes(n)));
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        // Counts encoded bytes, not characters, and must use the same encoding as the text below.
        w.I32(WireText.Length(Text, Wire.DefaultText));
        w.Text(Text, Wire.DefaultText);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
