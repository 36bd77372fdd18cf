using System.Diagnostics.CodeAnalysis;

namespace Holdout.Protocol.ServerMessages;

/// <summary>
/// Where purification boxes are: (size - 4) / 8 pairs of whole-metre x and z, then in the last four bytes
/// the number of boxes in the whole world.
/// </summary>
public sealed record PurificationBoxList(IReadOnlyList<(int X, int Z)> Boxes, int Total) : IMessage<PurificationBoxList>
{
    public static int Head => ServerHead.PurificationBoxList;

    public static int Size => 4;

    public int Length => 8 * Boxes.Count + Size;

    public static bool TryRead(ReadOnlySpan<byte> p, [MaybeNullWhen(false)] out PurificationBoxList message)
    {
        message = null;
        if (p.Length < Size) return false;
        var r = new WireReader(p);
        var boxes = new (int, int)[(p.Length - Size) / 8];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = (r.I32(), r.I32());
        // The total stands in the last four bytes, after any bytes that make no whole pair.
        r.Skip(r.Remaining - Size);
        message = new PurificationBoxList(boxes, r.I32());
        return r.Ok;
    }

    public void Write(Span<byte> p)
    {
        var w = new WireWriter(p);
        foreach (var (x, z) in Boxes)
        {
            w.I32(x);
            w.I32(z);
        }
        w.I32(Total);
    }

    public byte[] ToPayload() => MessagePayload.Of(this);
}
