using FontStashSharp;

namespace Holdout.Desktop.Rendering;

/// <summary>
/// Breaks text into lines that fit a width: at spaces between Latin words, and between any two CJK
/// characters. The result is kept until the text, the width or the font changes, so steady frames allocate nothing.
/// </summary>
public sealed class TextLayout
{
    private readonly List<string> lines = [];
    private readonly List<float> widths = [];
    private string? text;
    private float width;
    private SpriteFontBase? font;
    private bool wrap;

    public IReadOnlyList<string> Lines => lines;

    /// <summary>How wide each line is in the font, measured once.</summary>
    public IReadOnlyList<float> LineWidths => widths;

    public float LongestLine { get; private set; }

    public void Update(string content, float maxWidth, SpriteFontBase forFont, bool wrapLines)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(forFont);
        if (ReferenceEquals(content, text) && maxWidth == width && forFont == font && wrapLines == wrap) return;
        text = content;
        width = maxWidth;
        font = forFont;
        wrap = wrapLines;
        lines.Clear();
        widths.Clear();
        LongestLine = 0;
        foreach (var paragraph in content.Split('\n'))
        {
            if (!wrapLines || maxWidth <= 0) { Add(paragraph); continue; }
            Break(paragraph, maxWidth, forFont);
        }
    }

    private void Break(string paragraph, float maxWidth, SpriteFontBase f)
    {
        int start = 0;
        while (start < paragraph.Length)
        {
            int end = start, lastBreak = -1;
            while (end < paragraph.Length)
            {
                int next = end + (char.IsHighSurrogate(paragraph[end]) && end + 1 < paragraph.Length ? 2 : 1);
                if (f.MeasureString(paragraph[start..next]).X > maxWidth && end > start) break;
                if (paragraph[end] == ' ' || IsWide(paragraph[end])) lastBreak = paragraph[end] == ' ' ? end : next;
                end = next;
            }
            if (end < paragraph.Length && lastBreak > start && !IsWide(paragraph[end])) end = lastBreak;
            Add(paragraph[start..end].TrimEnd());
            start = end;
            while (start < paragraph.Length && paragraph[start] == ' ') start++;
        }
        if (paragraph.Length == 0) Add("");
    }

    private void Add(string line)
    {
        float w = font!.MeasureString(line).X;
        lines.Add(line);
        widths.Add(w);
        LongestLine = MathF.Max(LongestLine, w);
    }

    private static bool IsWide(char c) => c >= 0x2E80;
}
