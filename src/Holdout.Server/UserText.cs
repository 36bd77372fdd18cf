using System.Buffers;
using System.Globalization;
using System.Text;

namespace Holdout.Server;

/// <summary>
/// Text that users choose (nicknames, account names): which is fit to be a name, the form a name is kept
/// in and the one two names are compared in, and how any user text is written into a log line so that it
/// stays one line and shows what was really sent.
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

    /// <summary>
    /// A name as it is kept and shown: in Unicode composed form (NFC), so that one name typed with a
    /// combined accent and one with a separate accent are the same text, and without whitespace at either
    /// end. A text with a broken surrogate pair cannot be normalised; it is only trimmed, and
    /// <see cref="IsAcceptableName"/> refuses it.
    /// </summary>
    public static string NormalizeName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        try
        {
            return name.Normalize(NormalizationForm.FormC).Trim();
        }
        catch (ArgumentException)
        {
            return name.Trim();
        }
    }

    /// <summary>
    /// True when nothing of the text would show: it holds only whitespace, characters that are invisible
    /// (controls, format characters, fillers such as U+3164 HANGUL FILLER and U+2800 BRAILLE PATTERN
    /// BLANK, variation selectors and the other default-ignorable characters) and combining marks, which
    /// without a visible letter before them have nothing to sit on.
    /// </summary>
    public static bool IsBlank(string? text)
    {
        if (text == null) return true;
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out int used) != OperationStatus.Done) return false;
            if (!Rune.IsWhiteSpace(rune) && !IsHidden(rune) && !IsInvisible(rune) && !IsMark(rune)) return false;
            rest = rest[used..];
        }
        return true;
    }

    /// <summary>
    /// The form in which two names are compared for being the same to the eye: compatibility-composed
    /// (NFKC: full-width letters, ligatures and the no-break space become their plain forms), without
    /// invisible characters and fillers, without the combining marks that composition left standing (those
    /// that make no letter of their own with the one before, so that an accent on a Chinese character is not
    /// a new name, while "José" stays apart from "Jose"), every run of whitespace one space, and in
    /// invariant lower case. The same key for two names means one of them is refused.
    /// </summary>
    public static string FoldName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string composed;
        try
        {
            composed = name.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            composed = name;
        }
        var folded = new StringBuilder(composed.Length);
        bool spaceDue = false;
        var rest = composed.AsSpan();
        while (!rest.IsEmpty)
        {
            var status = Rune.DecodeFromUtf16(rest, out var rune, out int used);
            rest = rest[used..];
            if (status != OperationStatus.Done || IsHidden(rune) || IsInvisible(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.NonSpacingMark) continue;
            if (Rune.IsWhiteSpace(rune))
            {
                spaceDue = folded.Length > 0;
                continue;
            }
            if (spaceDue) folded.Append(' ');
            spaceDue = false;
            folded.Append(Rune.ToLowerInvariant(rune).ToString());
        }
        // Lower case may leave a text that composes further; composing it again keeps the key the key of itself.
        return folded.ToString().Normalize(NormalizationForm.FormKC);
    }

    /// <summary>
    /// Characters that draw nothing yet are not controls or format characters: the Hangul fillers, the blank
    /// Braille pattern, variation selectors, and the rest of Unicode's default-ignorable characters (the
    /// unassigned ones included, which a later Unicode version may make invisible too).
    /// </summary>
    private static bool IsInvisible(Rune rune) => rune.Value switch
    {
        0x034F => true,                    // combining grapheme joiner
        0x115F or 0x1160 => true,          // Hangul choseong and jungseong fillers
        0x17B4 or 0x17B5 => true,          // Khmer inherent vowels
        >= 0x180B and <= 0x180F => true,   // Mongolian free variation selectors and vowel separator
        0x2800 => true,                    // Braille pattern blank
        >= 0x2060 and <= 0x206F => true,   // word joiner, invisible operators and the deprecated format characters
        0x3164 => true,                    // Hangul filler
        >= 0xFE00 and <= 0xFE0F => true,   // variation selectors
        0xFFA0 => true,                    // half-width Hangul filler
        >= 0xFFF0 and <= 0xFFF8 => true,   // unassigned, default-ignorable
        >= 0x1BCA0 and <= 0x1BCA3 => true, // shorthand format controls
        >= 0x1D173 and <= 0x1D17A => true, // musical symbol format controls
        >= 0xE0000 and <= 0xE0FFF => true, // tags, variation selectors supplement and their unassigned block
        _ => false,
    };

    private static bool IsMark(Rune rune) => Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool IsHidden(Rune rune) => Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
