namespace Holdout.Protocol.ServerMessages;

/// <summary>One chat line: the whole payload is its text.</summary>
public readonly record struct ChatText(string Text)
{
    public const int Head = ServerHead.ChatText;

    public static bool TryRead(ReadOnlySpan<byte> p, out ChatText message)
    {
        message = new ChatText(Wire.DefaultText.GetString(p));
        return true;
    }

    public byte[] ToPayload() => Wire.DefaultText.GetBytes(Text ?? "");
}
