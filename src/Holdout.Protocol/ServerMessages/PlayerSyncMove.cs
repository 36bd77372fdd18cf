/*
 * Carries another player's id, current point, target point, heading and speed as seven four-byte
 * fields, 28 bytes in all.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>Another player's movement: where it is, where it goes, its heading and speed.</summary>
public readonly record struct PlayerSyncMove(int Id, float CurrentX, float CurrentZ, float TargetX, float TargetZ, float Heading, float Speed) : IMessage<PlayerSyncMove>
{
    public static int Head => ServerHead.PlayerSyncMove;

    public static int Size => 28;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerSyncMove message)
    {
        var r = new WireReader(p);
        // Arguments are evaluated in order, so the current point is read before the target.
        // Heading and speed are scaled by 100 like the coordinates: a raw 350 is read as 3.5.
        message = new PlayerSyncMove(
            r.I32(),
            r.Cm(),
            r.Cm(),
            r.Cm(),
            r.Cm(),
            r.Cm(),
            r.Cm());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Cm(CurrentX);
        w.Cm(CurrentZ);
        w.Cm(TargetX);
        w.Cm(TargetZ);
        w.Cm(Heading);
        w.Cm(Speed);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
