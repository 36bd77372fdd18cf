using System.Buffers.Binary;
using System.Text;

namespace Holdout.Protocol;

/// <summary>
/// The text encodings of the wire, and integers at given offsets for data that is not a message layout
/// (frame headers, tile data). Messages read and write their fields in order through
/// <see cref="WireReader"/> and <see cref="WireWriter"/>.
/// </summary>
public static class Wire
{
    /// <summary>The text encoding the game's peers call "default": UTF-8 on every platform this client runs on.</summary>
    public static readonly Encoding DefaultText = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>UTF-8, named where the peers name it.</summary>
    public static readonly Encoding Utf8 = DefaultText;

    public static int I32(ReadOnlySpan<byte> p, int offset) => BinaryPrimitives.ReadInt32LittleEndian(p[offset..]);

    public static short I16(ReadOnlySpan<byte> p, int offset) => BinaryPrimitives.ReadInt16LittleEndian(p[offset..]);

    public static void PutI32(Span<byte> p, int offset, int value) => BinaryPrimitives.WriteInt32LittleEndian(p[offset..], value);

    public static void PutI16(Span<byte> p, int offset, short value) => BinaryPrimitives.WriteInt16LittleEndian(p[offset..], value);
}
