/*
 * Carries the login answer as a fixed-length payload; TryRead and Write must go through the same
 * fields in the same order.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The answer to a login: the player id (below 1 an error code) and the player's saved state; positions are raw centimetres.</summary>
public readonly record struct LoginResult(int Id, string Nick, int HP, int XCentimetres, int YCentimetres, int ZCentimetres, int Money, int Rotation) : IMessage<LoginResult>
{
    public static int Head => ServerHead.LoginResult;

    /// <summary>
    /// The id, a 20-byte name and six more int32 values: 4 + 20 + 24 = 48.
    /// </summary>
    public static int Size => 48;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out LoginResult message)
    {
        var r = new WireReader(p);
        // Arguments are evaluated left to right, so their order is the wire order; Nick keeps zero
        // padding as characters.
        message = new LoginResult(
            r.I32(),
            r.Text(20, Wire.Utf8),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Text(Nick, 20, Wire.Utf8);
        w.I32(HP);
        w.I32(XCentimetres);
        w.I32(YCentimetres);
        w.I32(ZCentimetres);
        w.I32(Money);
        w.I32(Rotation);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
