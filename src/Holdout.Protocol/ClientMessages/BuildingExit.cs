/*
 * Carries an id and a cell as three ints; the payload has the layout of BuildingEnter and differs
 * from it by head alone.
 */
namespace Holdout.Protocol.ClientMessages;

/// <summary>Leaves a building.</summary>
public readonly record struct BuildingExit(int Id, int X, int Z) : IMessage<BuildingExit>
{
    public static int Head => ClientHead.BuildingExit;

    public static int Size => 12;

    public int Length => Size;

    public static bool TryRead(ReadOnlySpan<byte> p, out BuildingExit message)
    {
        var r = new WireReader(p);
        message = new BuildingExit(r.I32(), r.I32(), r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        // All three are ints, so a swapped pair would compile and go unnoticed.
        w.I32(Id);
        w.I32(X);
        w.I32(Z);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
