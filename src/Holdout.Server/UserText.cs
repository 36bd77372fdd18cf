using System.Buffers;
using System.Globalization;
using System.Text;

namespace Holdout.Server;

/// <summary>
/// Text that users choose (nicknames, account names): which is fit to be a name, and how any user text
/// is written into a log line so that it stays one line and shows what was really sent.
/// </summary>
public static class UserText
{
    /// <summary>
    /// True when a name holds only visible text: no C0 or C1 controls (CR, LF, NUL, ESC...), no format
    /// characters (direction overrides and isolates, zero-width spaces and joiners, the byte-order mark),
    /// no line or paragraph separators and no broken surrogate pairs. Such characters let a name end a log
    /// line, recolour a terminal, or read differently from what it is.
    /// </summary>
    public static bool IsAcceptableName(string? name)
    {
        if (name == null) return false;
        var rest = name.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out int used) != OperationStatus.Done || IsHidden(rune)) return false;
            rest = rest[used..];
        }
        return true;
    }

    /// <summary>
    /// The text as it may stand in a log line: every character <see cref="IsAcceptableName"/> refuses is
    /// written as an escape (\n, \r, \t, \uXXXX, \UXXXXXXXX for one beyond the BMP) and a backslash is
    /// doubled, so the line cannot be broken or forged and the escapes cannot be mistaken for text.
    /// </summary>
    public static string ForLog(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (IsAcceptableName(text) && !text.Contains('\\', StringComparison.Ordinal)) return text;
        var escaped = new StringBuilder(text.Length + 16);
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(rest, out var rune, out int used);
            if (status != OperationStatus.Done)
            {
                // A lone surrogate: its code unit, escaped.
                escaped.Append(CultureInfo.InvariantCulture, $"\\u{(int)rest[0]:X4}");
                rest = rest[1..];
                continue;
            }
            rest = rest[used..];
            switch (rune.Value)
            {
                case '\\': escaped.Append(@"\\"); break;
                case '\n': escaped.Append(@"\n"); break;
                case '\r': escaped.Append(@"\r"); break;
                case '\t': escaped.Append(@"\t"); break;
                default:
                    if (!IsHidden(rune)) escaped.Append(rune.ToString());
                    else if (rune.IsBmp) escaped.Append(CultureInfo.InvariantCulture, $"\\u{rune.Value:X4}");
                    else escaped.Append(CultureInfo.InvariantCulture, $"\\U{rune.Value:X8}");
                    break;
            }
        }
        return escaped.ToString();
    }

    private static bool IsHidden(Rune rune) => Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
