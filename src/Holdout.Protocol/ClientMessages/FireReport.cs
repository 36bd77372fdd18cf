/*
 * Carries an id, a position, a rotation and the chosen weapon; the three floats pass through the
 * Cm conversion when written and when read.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>The local player fired.</summary>
public readonly record struct FireReport(int Id, float X, float Z, float Rotation, int CurChooseWeapon) : IMessage<FireReport>
{
    public static int Head => ClientHead.FireReport;

    public static int Size => 20;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out FireReport message)
    {
        var r = new WireReader(p);
        message = new FireReport(
            r.I32(),
            r.Cm(),
            r.Cm(),
            r.Cm(),
            r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Cm(X);
        w.Cm(Z);
        // The rotation uses the same conversion as the coordinates, so TryRead must undo it with
        // Cm as well.
        w.Cm(Rotation);
        w.I32(CurChooseWeapon);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
