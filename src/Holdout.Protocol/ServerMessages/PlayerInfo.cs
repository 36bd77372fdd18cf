/*
 * Carries a player's record in a fixed layout that mixes int32, centimetre, text, int64 and
 * one-byte fields. Nothing on the wire marks a field, so TryRead and Write must keep the same
 * order.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>A player's record as the server holds it.</summary>
public readonly record struct PlayerInfo(int Id, float PosX, float PosY, float PosZ, int HP, string Nick, float Rotation, int CurChooseWeapon, int Weapon1, int Weapon2, int Money, int Weapon0, long CurSyncNum, bool OpenLight, bool CanMove, int TemporaryMoney, int MaxHP) : IMessage<PlayerInfo>
{
    public static int Head => ServerHead.PlayerInfo;

    /// <summary>
    /// 13 four-byte fields, a 20-byte name, an int64 and two flags: 52 + 20 + 8 + 2 = 82.
    /// </summary>
    public static int Size => 82;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerInfo message)
    {
        var r = new WireReader(p);
        // Rotation is a plain int32, not centimetres; the weapon choice is narrowed to 16 bits,
        // and Weapon0 comes after Money.
        message = new PlayerInfo(
            r.I32(),
            r.Cm(),
            r.Cm(),
            r.Cm(),
            r.I32(),
            r.Text(20, Wire.Utf8),
            r.I32(),
            (short)r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32(),
            r.I64(),
            r.Bool(),
            r.Bool(),
            r.I32(),
            r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Cm(PosX);
        w.Cm(PosY);
        w.Cm(PosZ);
        w.I32(HP);
        w.Text(Nick, 20, Wire.Utf8);
        // TryRead takes this int32 unscaled, so a fraction of the rotation does not survive the
        // trip.
        w.I32(FixedPoint.TruncateToWire(Rotation));
        w.I32(CurChooseWeapon);
        w.I32(Weapon1);
        w.I32(Weapon2);
        w.I32(Money);
        w.I32(Weapon0);
        w.I64(CurSyncNum);
        w.Bool(OpenLight);
        w.Bool(CanMove);
        w.I32(TemporaryMoney);
        w.I32(MaxHP);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
