namespace Holdout.Protocol.ServerMessages;

/// <summary>
/// The shooter's hit report was taken: what it struck (<see cref="HitTargets"/>: a zombie, a player or a
/// building by id, or a grenade's blast), the damage dealt, and whether the blow felled it. Sent to the
/// shooter alone, so that its client marks the hit on the server's word rather than on its own guess.
/// </summary>
public readonly record struct HitConfirmed(int Kind, int TargetId, int Damage, bool Killed) : IMessage<HitConfirmed>
{
    public static int Head => ServerHead.HitConfirmed;

    public static int Size => 13;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out HitConfirmed message)
    {
        var r = new WireReader(p);
        message = new HitConfirmed(r.I32(), r.I32(), r.I32(), r.Bool());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Kind);
        w.I32(TargetId);
        w.I32(Damage);
        w.Bool(Killed);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}

/// <summary>What a confirmed hit struck.</summary>
public static class HitTargets
{
    public const int Zombie = 1;
    public const int Player = 2;
    public const int Building = 3;

    /// <summary>A grenade's blast, which struck whatever stood within it (the id is -1).</summary>
    public const int Blast = 4;
}
