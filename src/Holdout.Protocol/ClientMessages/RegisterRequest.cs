/*
 * Carries a name and a password in two fixed-width text fields, both in the protocol's default
 * text encoding.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Registers a game account by name and password.</summary>
public readonly record struct RegisterRequest(string Account, string Password) : IMessage<RegisterRequest>
{
    public static int Head => ClientHead.RegisterRequest;

    /// <summary>
    /// Two fields of 20, whatever the texts' lengths; a change of width must be made here, in
    /// TryRead and in Write at once.
    /// </summary>
    public static int Size => 40;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out RegisterRequest message)
    {
        var r = new WireReader(p);
        message = new RegisterRequest(r.Text(20, Wire.DefaultText), r.Text(20, Wire.DefaultText));
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.Text(Account, 20, Wire.DefaultText);
        w.Text(Password, 20, Wire.DefaultText);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
