/*
 * Carries the struck enemy, the ammo type, the hit position and an id, with the position passed
 * through the Cm conversion.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>A projectile of the local player hit a zombie.</summary>
public readonly record struct ShotHitEnemy(int EnemyId, int AmmoType, float X, float Z, int Id) : IMessage<ShotHitEnemy>
{
    public static int Head => ClientHead.ShotHitEnemy;

    public static int Size => 20;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out ShotHitEnemy message)
    {
        var r = new WireReader(p);
        // The struck enemy comes first and Id last, the reverse of ShotHitPlayer, though both
        // payloads are 20 bytes of the same field types.
        message = new ShotHitEnemy(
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
        w.I32(EnemyId);
        w.I32(AmmoType);
        w.Cm(X);
        w.Cm(Z);
        w.I32(Id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
