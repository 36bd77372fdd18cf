using System.Buffers.Binary;
using System.Text;

namespace Holdout.Protocol;

/// <summary>Writes the fields of a payload in order into a span that has room for them.</summary>
public ref struct WireWriter(Span<byte> payload)
{
    private readonly Span<byte> payload = payload;
    private int at;

    /// <summary>Bytes written so far.</summary>
    public readonly int Written => at;

    public void I32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void I16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

    public void I64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    /// <summary>One byte: 1 for true, 0 for false.</summary>
    public void Bool(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;

    /// <summary>Metres as an int32 of centimetres by the fixed-point rule.</summary>
    public void Cm(float metres) => I32(FixedPoint.ToWire(metres));

    /// <summary>
    /// Text in a fixed-width field; the rest of the field is zero. Text longer than the field is cut at
    /// the last whole character that fits.
    /// </summary>
    public void Text(string? text, int width, Encoding encoding)
    {
        var field = Take(width);
        field.Clear();
        WireText.EncodeCut(text, field, encoding);
    }

    /// <summary>Bytes as they are.</summary>
    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>The whole of a text, with no field around it; see <see cref="WireText.Length"/> for its size.</summary>
    public void Text(string? text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        var rest = payload[at..];
        at += encoding.GetBytes(text ?? "", rest);
    }

    /// <summary>Zero bytes where a layout holds nothing the writer knows.</summary>
    public void Zero(int count) => Take(count).Clear();

    private Span<byte> Take(int count)
    {
        var field = payload.Slice(at, count);
        at += count;
        return field;
    }
}
