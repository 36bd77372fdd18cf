namespace Holdout.Protocol.ClientMessages;

/// <summary>A chat line: own id, the text's byte count plus one, the text and a zero byte.</summary>
public readonly record struct ChatSend(int Id, string Text)
{
    public const int Head = ClientHead.ChatSend;

    public static bool TryRead(ReadOnlySpan<byte> p, out ChatSend message)
    {
        message = default;
        if (p.Length < 8) return false;
        int count = Wire.I32(p, 4);
        if (count < 1 || count > p.Length - 8) return false;
        message = new ChatSend(Wire.I32(p, 0), Wire.DefaultText.GetString(p.Slice(8, count - 1)));
        return true;
    }

    public byte[] ToPayload()
    {
        byte[] text = Wire.DefaultText.GetBytes(Text ?? "");
        var p = new byte[text.Length + 9];
        Wire.PutI32(p, 0, Id);
        Wire.PutI32(p, 4, text.Length + 1);
        text.CopyTo(p, 8);
        return p;
    }
}
