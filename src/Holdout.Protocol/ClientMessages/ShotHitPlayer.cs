/*
 * Carries the shooter, the ammo type, the hit position and the target, with the position passed
 * through the Cm conversion both ways.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>A projectile of the local player hit another player (shooter first, target last).</summary>
public readonly record struct ShotHitPlayer(int Id, int AmmoType, float X, float Z, int TargetId) : IMessage<ShotHitPlayer>
{
    public static int Head => ClientHead.ShotHitPlayer;

    public static int Size => 20;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out ShotHitPlayer message)
    {
        var r = new WireReader(p);
        message = new ShotHitPlayer(
            r.I32(),
            r.I32(),
            r.Cm(),
            r.Cm(),
            r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(AmmoType);
        w.Cm(X);
        w.Cm(Z);
        // The target goes last, where ShotHitEnemy has Id; decoding one message as the other would
        // succeed but mix up the two ids.
        w.I32(TargetId);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
