/*
 * Carries two ints and a position; the coordinates are floats in memory but pass through the Cm
 * conversion on the wire, in both directions.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>A projectile of the local player exploded.</summary>
public readonly record struct ExplosionReport(int Id, int AmmoType, float X, float Z) : IMessage<ExplosionReport>
{
    public static int Head => ClientHead.ExplosionReport;

    /// <summary>
    /// Four fields of four bytes each: the Cm values take as much room as the ints.
    /// </summary>
    public static int Size => 16;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out ExplosionReport message)
    {
        var r = new WireReader(p);
        message = new ExplosionReport(
            r.I32(),
            r.I32(),
            r.Cm(),
            r.Cm());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(AmmoType);
        w.Cm(X);
        w.Cm(Z);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
