/*
 * Carries a text with no count or terminator, so the length in the frame header alone marks its
 * end.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>One chat line: the whole payload is its text.</summary>
public readonly record struct ChatText(string Text) : IMessage<ChatText>
{
    public static int Head => ServerHead.ChatText;

    /// <summary>
    /// An empty line is a valid payload, so the least size is zero.
    /// </summary>
    public static int Size => 0;

    public int Length => WireText.Length(Text, Wire.DefaultText);

    public static bool TryRead(ReadOnlySpan<byte> p, out ChatText message)
    {
        var r = new WireReader(p);
        // Takes all remaining bytes, so no field could follow the text.
        message = new ChatText(Wire.DefaultText.GetString(r.Rest()));
        return r.Ok;
    }

    public void Write(Span<byte> p) => new WireWriter(p).Text(Text, Wire.DefaultText);

    public byte[] ToPayload() => MessagePayload.Of(this);
}
