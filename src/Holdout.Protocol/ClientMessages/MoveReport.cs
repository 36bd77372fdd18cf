/*
 * Carries an id and six floats, each passed through the Cm conversion on writing and on reading,
 * including heading and speed.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>The local player's movement: where it is, where it will be in 150 ms, its heading and speed.</summary>
public readonly record struct MoveReport(int Id, float CurrentX, float CurrentZ, float TargetX, float TargetZ, float Heading, float Speed) : IMessage<MoveReport>
{
    public static int Head => ClientHead.MoveReport;

    /// <summary>
    /// Seven fields of four bytes, 7 * 4 = 28.
    /// </summary>
    public static int Size => 28;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out MoveReport message)
    {
        var r = new WireReader(p);
        // Six Cm reads in a row look alike, so only their position ties each to a field; a new
        // field must go in the same place here and in Write.
        message = new MoveReport(
            r.I32(),
            r.Cm(),
            r.Cm(),
            r.Cm(),
            r.Cm(),
            r.Cm(),
            r.Cm());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.Cm(CurrentX);
        w.Cm(CurrentZ);
        w.Cm(TargetX);
        w.Cm(TargetZ);
        w.Cm(Heading);
        w.Cm(Speed);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
