/*
 * Carries the struck enemy and the weapon as two ints; the payload holds no id for the attacker,
 * unlike MeleeHitPlayer.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>A melee swing of the local player struck a zombie.</summary>
public readonly record struct MeleeHitEnemy(int EnemyId, int WeaponId) : IMessage<MeleeHitEnemy>
{
    public static int Head => ClientHead.MeleeHitEnemy;

    public static int Size => 8;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out MeleeHitEnemy message)
    {
        var r = new WireReader(p);
        // EnemyId is read first, as Write puts it; both are ints, so the compiler would not catch
        // a swap.
        message = new MeleeHitEnemy(r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(EnemyId);
        w.I32(WeaponId);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
