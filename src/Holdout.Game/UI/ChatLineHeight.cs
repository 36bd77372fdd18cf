using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.UI;

/// <summary>
/// Makes a chat line as tall as its wrapped text, so short lines sit close and a long one takes the rows it
/// needs. The width of the text is estimated: a full-width (Chinese) character is a little narrower than the font
/// size, any other about half. It looks again only when the line's text changes.
/// </summary>
public sealed class ChatLineHeight : Component
{
    public const float LineSpacing = 1.25f;

    // The bundled fonts' advances, as parts of the font size, measured on drawn chat lines.
    private const float FullWidth = 0.85f;
    private const float HalfWidth = 0.5f;

    private string? measured;

    protected override void Update()
    {
        var text = Node.GetComponent<Text>();
        var rect = Node.GetComponent<RectTransform>();
        if (text == null || rect == null || ReferenceEquals(text.Content, measured)) return;
        measured = text.Content;
        float height = measured.Length == 0 ? 0f : Lines(measured, rect.SizeDelta.X, text.FontSize) * text.FontSize * LineSpacing + 6f;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }

    /// <summary>How many rows a text takes at a width, by the estimate above; at least one.</summary>
    public static int Lines(string content, float width, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(content);
        float row = 0f;
        int lines = 1;
        foreach (char c in content)
        {
            float w = c > '\u2E7F' ? fontSize * FullWidth : fontSize * HalfWidth;
            if (row + w > width && row > 0f)
            {
                lines++;
                row = 0f;
            }
            row += w;
        }
        return lines;
    }
}
