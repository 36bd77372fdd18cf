namespace Holdout.Protocol.ServerMessages;

/// <summary>
/// Where purification boxes are: (size - 4) / 8 pairs of whole-metre x and z, then in the last four bytes
/// the number of boxes in the whole world.
/// </summary>
public sealed record PurificationBoxList(IReadOnlyList<(int X, int Z)> Boxes, int Total)
{
    public const int Head = ServerHead.PurificationBoxList;

    public static bool TryRead(ReadOnlySpan<byte> p, out PurificationBoxList? message)
    {
        message = null;
        if (p.Length < 4) return false;
        int n = (p.Length - 4) / 8;
        var boxes = new (int, int)[n];
        for (int i = 0; i < n; i++) boxes[i] = (Wire.I32(p, 8 * i), Wire.I32(p, 8 * i + 4));
        message = new PurificationBoxList(boxes, Wire.I32(p, p.Length - 4));
        return true;
    }

    public byte[] ToPayload()
    {
        var p = new byte[8 * Boxes.Count + 4];
        for (int i = 0; i < Boxes.Count; i++)
        {
            Wire.PutI32(p, 8 * i, Boxes[i].X);
            Wire.PutI32(p, 8 * i + 4, Boxes[i].Z);
        }
        Wire.PutI32(p, p.Length - 4, Total);
        return p;
    }
}
