using System.Text;
using System.Text.Unicode;

namespace Holdout.Protocol;

/// <summary>How texts fit into payloads: byte lengths, and cutting at a whole character.</summary>
public static class WireText
{
    /// <summary>The byte length of a text in an encoding.</summary>
    public static int Length(string? text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        return encoding.GetByteCount(text ?? "");
    }

    /// <summary>
    /// Encodes as much of the text as fits whole into the field and returns the bytes written; a
    /// character that would not fit whole is left out with everything after it.
    /// </summary>
    public static int EncodeCut(string? text, Span<byte> field, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        if (string.IsNullOrEmpty(text)) return 0;
        if (encoding is UTF8Encoding)
        {
            // Stops before the first character that does not fit whole, and allocates nothing.
            Utf8.FromUtf16(text, field, out _, out int written, replaceInvalidSequences: true, isFinalBlock: true);
            return written;
        }
        try
        {
            encoding.GetEncoder().Convert(text, field, flush: true, out _, out int used, out _);
            return used;
        }
        catch (ArgumentException)
        {
            return 0; // not even the first character fits
        }
    }
}
