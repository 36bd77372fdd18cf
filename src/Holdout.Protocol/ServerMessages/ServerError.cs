namespace Holdout.Protocol.ServerMessages;

/// <summary>An error the server reports: its type and a UTF-8 text filling the rest of the payload.</summary>
public readonly record struct ServerError(int Type, string Text)
{
    public const int Head = ServerHead.ServerError;

    public static bool TryRead(ReadOnlySpan<byte> p, out ServerError message)
    {
        message = default;
        if (p.Length < 4) return false;
        message = new ServerError(Wire.I32(p, 0), Wire.Utf8.GetString(p[4..]));
        return true;
    }

    public byte[] ToPayload()
    {
        byte[] text = Wire.Utf8.GetBytes(Text ?? "");
        var p = new byte[4 + text.Length];
        Wire.PutI32(p, 0, Type);
        text.CopyTo(p, 4);
        return p;
    }
}
