using System.Buffers.Binary;
using System.Text;

namespace Holdout.Protocol;

/// <summary>
/// Fields at given offsets, for data that is not a message layout (tile data, frame headers): little-endian
/// integers, one-byte bools, fixed-point centimetres and fixed-width text fields. Readers assume the caller
/// checked the length. Messages read and write their fields in order through <see cref="WireReader"/> and
/// <see cref="WireWriter"/> instead.
/// </summary>
public static class Wire
{
    /// <summary>The text encoding the game's peers call "default": UTF-8 on every platform this client runs on.</summary>
    public static readonly Encoding DefaultText = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>UTF-8, named where the peers name it.</summary>
    public static readonly Encoding Utf8 = DefaultText;

    public static int I32(ReadOnlySpan<byte> p, int offset) => BinaryPrimitives.ReadInt32LittleEndian(p[offset..]);

    public static short I16(ReadOnlySpan<byte> p, int offset) => BinaryPrimitives.ReadInt16LittleEndian(p[offset..]);

    public static long I64(ReadOnlySpan<byte> p, int offset) => BinaryPrimitives.ReadInt64LittleEndian(p[offset..]);

    public static bool Bool(ReadOnlySpan<byte> p, int offset) => p[offset] != 0;

    /// <summary>An int32 of centimetres as metres (1234 gives 12.34).</summary>
    public static float Cm(ReadOnlySpan<byte> p, int offset) => FixedPoint.FromWire(I32(p, offset));

    /// <summary>All bytes of a fixed-width text field, trailing zero bytes kept as characters of code 0.</summary>
    public static string Text(ReadOnlySpan<byte> p, int offset, int width, Encoding encoding) =>
        encoding.GetString(p.Slice(offset, width));

    public static void PutI32(Span<byte> p, int offset, int value) => BinaryPrimitives.WriteInt32LittleEndian(p[offset..], value);

    public static void PutI16(Span<byte> p, int offset, short value) => BinaryPrimitives.WriteInt16LittleEndian(p[offset..], value);

    public static void PutI64(Span<byte> p, int offset, long value) => BinaryPrimitives.WriteInt64LittleEndian(p[offset..], value);

    public static void PutBool(Span<byte> p, int offset, bool value) => p[offset] = value ? (byte)1 : (byte)0;

    /// <summary>Metres as an int32 of centimetres by the fixed-point rule.</summary>
    public static void PutCm(Span<byte> p, int offset, float metres) => PutI32(p, offset, FixedPoint.ToWire(metres));

    /// <summary>
    /// Encodes text into a fixed-width field; the rest of the field stays zero. Text longer than the
    /// field is cut at the last whole character that fits.
    /// </summary>
    public static void PutText(Span<byte> p, int offset, int width, string? text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        var field = p.Slice(offset, width);
        field.Clear();
        WireText.EncodeCut(text, field, encoding);
    }

    /// <summary>The byte length of a text in an encoding.</summary>
    public static int TextLength(string text, Encoding encoding) => WireText.Length(text, encoding);
}
