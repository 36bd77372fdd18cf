/*
 * Places a player by id and two coordinates in 12 bytes; no height is sent.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The server places a player.</summary>
public readonly record struct PlayerPosition(int Id, float X, float Z) : IMessage<PlayerPosition>
{
    public static int Head => ServerHead.PlayerPosition;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerPosition message)
    {
        var r = new WireReader(p);
        // Coordinates are int32 centimetres on the wire, X before Z: a raw 1234 is read as 12.34.
        message = new PlayerPosition(r.I32(), r.Cm(), r.Cm());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Cm(X);
        w.Cm(Z);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
