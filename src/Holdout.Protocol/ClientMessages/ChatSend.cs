namespace Holdout.Protocol.ClientMessages;

/// <summary>A chat line: own id, the text's byte count plus one, the text and a zero byte.</summary>
public readonly record struct ChatSend(int Id, string Text) : IMessage<ChatSend>
{
    public static int Head => ClientHead.ChatSend;

    /// <summary>The id, the count and the closing zero byte of an empty text.</summary>
    public static int Size => 9;

    public int Length => Size + WireText.Length(Text, Wire.DefaultText);

    public static bool TryRead(ReadOnlySpan<byte> p, out ChatSend message)
    {
        message = default;
        var r = new WireReader(p);
        int id = r.I32(), count = r.I32();
        if (!r.Ok || count < 1 || count > r.Remaining) return false;
        message = new ChatSend(id, Wire.DefaultText.GetString(r.Bytes(count - 1)));
        return true;
    }

    public void Write(Span<byte> p)
    {
        int n = WireText.Length(Text, Wire.DefaultText);
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(n + 1);
        w.Text(Text, Wire.DefaultText);
        w.Zero(1);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
