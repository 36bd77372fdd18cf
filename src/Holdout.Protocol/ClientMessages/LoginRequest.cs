/*
 * Carries two texts in fixed-width fields, so the payload has the same size however long the texts
 * are.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Logs in with the store account's object id and session token.</summary>
public readonly record struct LoginRequest(string ObjectId, string SessionToken) : IMessage<LoginRequest>
{
    public static int Head => ClientHead.LoginRequest;

    /// <summary>
    /// Two fields of 30; the width appears here, in TryRead and in Write, and all three must agree
    /// or SessionToken is read from the wrong place.
    /// </summary>
    public static int Size => 60;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out LoginRequest message)
    {
        var r = new WireReader(p);
        message = new LoginRequest(r.Text(30, Wire.DefaultText), r.Text(30, Wire.DefaultText));
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.Text(ObjectId, 30, Wire.DefaultText);
        w.Text(SessionToken, 30, Wire.DefaultText);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
