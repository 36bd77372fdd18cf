/*
 * Names the player who left by id, the one field of the payload.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>A player left the game.</summary>
public readonly record struct PlayerRemoved(int Id) : IMessage<PlayerRemoved>
{
    public static int Head => ServerHead.PlayerRemoved;

    public static int Size => 4;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerRemoved message)
    {
        var r = new WireReader(p);
        message = new PlayerRemoved(r.I32());
        // False below 4 bytes, with Id left at 0; bytes past the fourth are ignored.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
