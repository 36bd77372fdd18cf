/*
 * Carries three ints: the attacker's id first, then the weapon, and the struck player last.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>A melee swing of the local player struck another player.</summary>
public readonly record struct MeleeHitPlayer(int Id, int WeaponId, int TargetId) : IMessage<MeleeHitPlayer>
{
    public static int Head => ClientHead.MeleeHitPlayer;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out MeleeHitPlayer message)
    {
        var r = new WireReader(p);
        message = new MeleeHitPlayer(r.I32(), r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(WeaponId);
        // TargetId must stay last; Id and TargetId are both ints, so exchanging them would turn
        // attacker into target without a compile error.
        w.I32(TargetId);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
