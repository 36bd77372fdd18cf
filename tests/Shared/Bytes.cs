namespace Holdout.Tests.Shared;

/// <summary>Builds little-endian byte sequences by hand, as a table would write them down.</summary>
public sealed class Bytes
{
    private readonly List<byte> bytes = [];

    public Bytes I32(int v) { bytes.AddRange(BitConverter.GetBytes(v)); return this; }

    public Bytes I16(short v) { bytes.AddRange(BitConverter.GetBytes(v)); return this; }

    public Bytes I64(long v) { bytes.AddRange(BitConverter.GetBytes(v)); return this; }

    public Bytes U8(byte v) { bytes.Add(v); return this; }

    /// <summary>UTF-8 text padded with zero bytes to a width.</summary>
    public Bytes Text(string s, int width)
    {
        var b = System.Text.Encoding.UTF8.GetBytes(s);
        bytes.AddRange(b);
        bytes.AddRange(new byte[width - b.Length]);
        return this;
    }

    public Bytes Raw(params byte[] b) { bytes.AddRange(b); return this; }

    public byte[] ToArray() => [.. bytes];
}
