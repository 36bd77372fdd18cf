/*
 * Carries the ammo type, the cell struck and an id as four ints; the cell is whole numbers, so no
 * Cm conversion is applied.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>A projectile of the local player hit a building (cell in whole metres).</summary>
public readonly record struct ShotHitBuilding(int AmmoType, int CellX, int CellZ, int Id) : IMessage<ShotHitBuilding>
{
    public static int Head => ClientHead.ShotHitBuilding;

    public static int Size => 16;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out ShotHitBuilding message)
    {
        var r = new WireReader(p);
        message = new ShotHitBuilding(
            r.I32(),
            r.I32(),
            r.I32(),
            r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(AmmoType);
        w.I32(CellX);
        w.I32(CellZ);
        // Id closes the payload here, whereas ShotHitPlayer opens with it, so the two cannot share
        // reading code.
        w.I32(Id);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
