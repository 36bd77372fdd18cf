/*
 * Carries one shot as seven four-byte fields, 28 bytes in all; position and heading are scaled by
 * 100 on the wire, the rest are plain int32 values.
 */
namespace Holdout.Protocol.ServerMessages;

/// <summary>A player fired: muzzle position, heading, projectile type, cool-down and weapon slot.</summary>
public readonly record struct PlayerShot(int Id, float X, float Z, float Heading, int Type, int DelayMilliseconds, int WeaponSlot) : IMessage<PlayerShot>
{
    public static int Head => ServerHead.PlayerShot;

    public static int Size => 28;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out PlayerShot message)
    {
        var r = new WireReader(p);
        // Heading goes through the same conversion as the position: a raw 9050 is read as 90.5.
        message = new PlayerShot(
            r.I32(),
            r.Cm(),
            r.Cm(),
            r.Cm(),
            r.I32(),
            r.I32(),
            r.I32());
        // After a short read every later field is 0 as well.
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Cm(X);
        w.Cm(Z);
        w.Cm(Heading);
        w.I32(Type);
        w.I32(DelayMilliseconds);
        w.I32(WeaponSlot);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
