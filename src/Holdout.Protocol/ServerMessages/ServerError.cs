namespace Holdout.Protocol.ServerMessages;

/// <summary>An error the server reports: its type and a UTF-8 text filling the rest of the payload.</summary>
public readonly record struct ServerError(int Type, string Text) : IMessage<ServerError>
{
    public static int Head => ServerHead.ServerError;

    public static int Size => 4;

    public int Length => Size + WireText.Length(Text, Wire.Utf8);

    public static bool TryRead(ReadOnlySpan<byte> p, out ServerError message)
    {
        var r = new WireReader(p);
        int type = r.I32();
        message = new ServerError(type, Wire.Utf8.GetString(r.Rest()));
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Type);
        w.Text(Text, Wire.Utf8);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
