/*
 * Carries the local player's statistics as ten int32 values followed by five int16 values. TryRead
 * and Write repeat that order, and the wire has no field marks, so two swapped fields of equal
 * width would still decode without an error.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>The local player's statistics.</summary>
public readonly record struct PlayerStats(int LightAmmo, int MediumAmmo, int HeavyAmmo, int MaxHP, int BaseShootHarm, int BaseExplodeHarm, int BaseFightHarm, int KillPlayer, int KillAi, int Armor, short Hunger, short MaxHunger, short Level, short Exp, short AttributePoints) : IMessage<PlayerStats>
{
    public static int Head => ServerHead.PlayerStats;

    /// <summary>
    /// Ten int32 and five int16 values: 40 + 10 = 50.
    /// </summary>
    public static int Size => 50;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerStats message)
    {
        var r = new WireReader(p);
        // From Hunger on the reads are two bytes wide; an I32 there would swallow two fields at
        // once.
        message = new PlayerStats(
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I16(),
            r.I16(),
            r.I16(),
            r.I16(),
            r.I16());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(LightAmmo);
        w.I32(MediumAmmo);
        w.I32(HeavyAmmo);
        w.I32(MaxHP);
        w.I32(BaseShootHarm);
        w.I32(BaseExplodeHarm);
        w.I32(BaseFightHarm);
        w.I32(KillPlayer);
        w.I32(KillAi);
        w.I32(Armor);
        w.I16(Hunger);
        w.I16(MaxHunger);
        w.I16(Level);
        w.I16(Exp);
        w.I16(AttributePoints);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
