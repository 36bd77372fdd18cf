using System.Text;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;

namespace Holdout.Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Shown as asterisks.</summary>
    Password,
    IntegerNumber,
}

/// <summary>
/// A one-line text entry: a press focuses it, typed and input-method text goes into it, Enter ends the edit.
/// While an input method composes, what it composes (the preedit) is held apart from the text, shown after
/// it and not yet part of it; the committed text arrives as typed text and ends the composition.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private string masked = "";

    public string Text
    {
        get => text;
        set
        {
            string v = Limit(value ?? "");
            if (v == text) return;
            text = v;
            masked = new string('*', v.Length);
            ValueChanged?.Invoke(text);
        }
    }

    public string Placeholder { get; set; } = "";

    /// <summary>The most characters it holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// The most bytes its text takes in UTF-8; 0 for no limit. A field that feeds a fixed-width wire field
    /// refuses what would not fit, so what is shown is what is sent.
    /// </summary>
    public int ByteLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public float FontSize { get; set; } = 22f;

    public Color TextColor { get; set; } = Color.Black;

    public bool IsFocused { get; internal set; }

    /// <summary>What the input method is composing, not yet committed; empty when it composes nothing.</summary>
    public string Composition { get; private set; } = "";

    /// <summary>The composition's own cursor, in UTF-16 units into <see cref="Composition"/>.</summary>
    public int CompositionCursor { get; private set; }

    /// <summary>
    /// Where the caret was last drawn, in screen pixels, or null before it was; whoever draws the field sets
    /// it, and the input method's candidate window is placed by it.
    /// </summary>
    public Rect? DrawnCaret { get; set; }

    public event Action<string>? ValueChanged;

    /// <summary>Raised when the field loses focus or Enter is pressed.</summary>
    public event Action<string>? EndEdit;

    /// <summary>
    /// True while <see cref="EndEdit"/> runs for an Enter typed into the field, false for a loss of focus.
    /// The typed newline says so even where the window keeps the keys themselves from the game while a
    /// field has the keyboard.
    /// </summary>
    public bool EndingWithEnter { get; private set; }

    /// <summary>What is drawn: the text, masked for passwords.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? masked : text;

    /// <summary>
    /// The input method's composition while this field has the keyboard; an empty one ends it. Fields that
    /// take no free text (passwords, numbers) show none.
    /// </summary>
    public void Compose(string composition, int cursor)
    {
        ArgumentNullException.ThrowIfNull(composition);
        if (!IsFocused || ContentType != InputContentType.Standard) composition = "";
        Composition = composition;
        CompositionCursor = Math.Clamp(cursor, 0, composition.Length);
    }

    /// <summary>
    /// Applies typed characters; '\b' deletes the last character and '\n' or '\r' ends the edit, except
    /// while an input method composes, whose keys they are. Committed text ends the composition.
    /// </summary>
    public void Receive(StringBuilder typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (typed.Length == 0) return;
        var sb = new StringBuilder(text);
        int bytes = Utf8Length(text);
        bool ended = false, pairAccepted = false;
        foreach (var chunk in typed.GetChunks())
        {
            foreach (char c in chunk.Span)
            {
                if (c is '\b' or '\n' or '\r' && Composition.Length > 0) continue;
                if (!char.IsControl(c)) Compose("", 0);
                if (c == '\b')
                {
                    if (sb.Length == 0) continue;
                    int cut = char.IsLowSurrogate(sb[^1]) && sb.Length > 1 ? 2 : 1;
                    bytes -= Utf8Length(sb.ToString(sb.Length - cut, cut));
                    sb.Length -= cut;
                }
                else if (c is '\n' or '\r')
                {
                    ended = true;
                }
                else if (char.IsLowSurrogate(c))
                {
                    // The second half of a pair goes with the first, whose four bytes were already counted.
                    if (pairAccepted) sb.Append(c);
                    pairAccepted = false;
                }
                else if (!char.IsControl(c) && Accepts(c, sb.Length, bytes))
                {
                    sb.Append(c);
                    bytes += Utf8Width(c);
                    pairAccepted = char.IsHighSurrogate(c);
                }
                else
                {
                    pairAccepted = false;
                }
            }
        }
        Text = sb.ToString();
        if (!ended) return;
        EndingWithEnter = true;
        try
        {
            Blur();
        }
        finally
        {
            EndingWithEnter = false;
        }
    }

    /// <summary>Gives this field the keyboard, taking it from any other field.</summary>
    public void Focus()
    {
        if (IsFocused) return;
        IsFocused = true;
        Node?.Host?.Ui.TakeFocus(this);
    }

    /// <summary>Ends the edit: drops the focus and reports the text.</summary>
    public void Blur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Compose("", 0);
        DrawnCaret = null;
        EndEdit?.Invoke(text);
    }

    private bool Accepts(char c, int length, int bytes) =>
        (ContentType != InputContentType.IntegerNumber || char.IsAsciiDigit(c) || (c == '-' && length == 0)) &&
        (CharacterLimit <= 0 || length < CharacterLimit) &&
        (ByteLimit <= 0 || bytes + Utf8Width(c) <= ByteLimit);

    /// <summary>UTF-8 bytes of one character; a high surrogate stands for its whole pair.</summary>
    private static int Utf8Width(char c) => c switch
    {
        < '\u0080' => 1,
        < '\u0800' => 2,
        _ when char.IsHighSurrogate(c) => 4,
        _ when char.IsLowSurrogate(c) => 0,
        _ => 3,
    };

    private static int Utf8Length(string s) => Encoding.UTF8.GetByteCount(s);

    /// <summary>The longest start of the text within both limits, never splitting a surrogate pair.</summary>
    private string Limit(string v)
    {
        int n = CharacterLimit > 0 ? Math.Min(v.Length, CharacterLimit) : v.Length;
        if (ByteLimit > 0)
        {
            int bytes = 0, i = 0;
            while (i < n)
            {
                int step = char.IsHighSurrogate(v[i]) && i + 1 < v.Length && char.IsLowSurrogate(v[i + 1]) ? 2 : 1;
                int width = step == 2 ? 4 : char.IsSurrogate(v[i]) ? 3 : Utf8Width(v[i]);
                if (bytes + width > ByteLimit) break;
                bytes += width;
                i += step;
            }
            n = Math.Min(n, i);
        }
        if (n > 0 && n < v.Length && char.IsHighSurrogate(v[n - 1])) n--;
        return n < v.Length ? v[..n] : v;
    }

    protected override void OnCloned(CloneMap map)
    {
        ValueChanged = null;
        EndEdit = null;
        IsFocused = false;
        Composition = "";
        CompositionCursor = 0;
        DrawnCaret = null;
    }
}
