using System.Buffers.Binary;
using System.Text;

namespace Holdout.Protocol;

/// <summary>
/// Reads the fields of a payload in order. A read past the end yields zero (or an empty text) and marks
/// the payload short, so a decoder reads every field and then asks <see cref="Ok"/> once.
/// </summary>
public ref struct WireReader(ReadOnlySpan<byte> payload)
{
    private readonly ReadOnlySpan<byte> payload = payload;
    private int at;
    private bool tooShort;

    /// <summary>Every read so far lay inside the payload.</summary>
    public readonly bool Ok => !tooShort;

    /// <summary>Bytes not yet read.</summary>
    public readonly int Remaining => payload.Length - at;

    public int I32() => Take(4, out var s) ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    public short I16() => Take(2, out var s) ? BinaryPrimitives.ReadInt16LittleEndian(s) : (short)0;

    public long I64() => Take(8, out var s) ? BinaryPrimitives.ReadInt64LittleEndian(s) : 0;

    /// <summary>One byte, true when it is not 0.</summary>
    public bool Bool() => Take(1, out var s) && s[0] != 0;

    /// <summary>An int32 of centimetres as metres (1234 gives 12.34).</summary>
    public float Cm() => FixedPoint.FromWire(I32());

    /// <summary>All bytes of a fixed-width text field, trailing zero bytes kept as characters of code 0 (short fields' strings are reused, see <see cref="TextCache"/>).</summary>
    public string Text(int width, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        return Take(width, out var s) ? TextCache.Decode(s, encoding) : "";
    }

    /// <summary>The next <paramref name="count"/> bytes as they are.</summary>
    public ReadOnlySpan<byte> Bytes(int count) => Take(count, out var s) ? s : default;

    /// <summary>Passes over bytes that the reader has no use for.</summary>
    public void Skip(int count) => Take(count, out _);

    /// <summary>Everything not yet read.</summary>
    public ReadOnlySpan<byte> Rest() => Bytes(Math.Max(0, Remaining));

    private bool Take(int count, out ReadOnlySpan<byte> field)
    {
        if (tooShort || count < 0 || count > payload.Length - at)
        {
            tooShort = true;
            field = default;
            return false;
        }
        field = payload.Slice(at, count);
        at += count;
        return true;
    }
}
