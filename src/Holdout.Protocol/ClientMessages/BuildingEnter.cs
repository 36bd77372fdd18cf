/*
 * Carries an id and a cell as three ints, in the same byte layout as BuildingExit, so the head
 * must tell the two apart.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Enters a building.</summary>
public readonly record struct BuildingEnter(int Id, int X, int Z) : IMessage<BuildingEnter>
{
    public static int Head => ClientHead.BuildingEnter;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out BuildingEnter message)
    {
        var r = new WireReader(p);
        // Arguments are evaluated left to right, so this order must match Write.
        message = new BuildingEnter(r.I32(), r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        w.I32(Id);
        w.I32(X);
        w.I32(Z);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
