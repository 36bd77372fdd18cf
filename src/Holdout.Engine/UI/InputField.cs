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

/// <summary>A one-line text entry: a press focuses it, typed and input-method text goes into it, Enter ends the edit.</summary>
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

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public float FontSize { get; set; } = 22f;

    public Color TextColor { get; set; } = Color.Black;

    public bool IsFocused { get; internal set; }

    public event Action<string>? ValueChanged;

    /// <summary>Raised when the field loses focus or Enter is pressed.</summary>
    public event Action<string>? EndEdit;

    /// <summary>What is drawn: the text, masked for passwords.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? masked : text;

    /// <summary>Applies typed characters; '\b' deletes the last character and '\n' or '\r' ends the edit.</summary>
    public void Receive(StringBuilder typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (typed.Length == 0) return;
        var sb = new StringBuilder(text);
        bool ended = false;
        foreach (var chunk in typed.GetChunks())
        {
            foreach (char c in chunk.Span)
            {
                if (c == '\b') { if (sb.Length > 0) sb.Length -= char.IsLowSurrogate(sb[^1]) && sb.Length > 1 ? 2 : 1; }
                else if (c is '\n' or '\r') ended = true;
                else if (!char.IsControl(c) && Accepts(c, sb.Length)) sb.Append(c);
            }
        }
        Text = sb.ToString();
        if (ended) Blur();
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
        EndEdit?.Invoke(text);
    }

    private bool Accepts(char c, int length) =>
        (ContentType != InputContentType.IntegerNumber || char.IsAsciiDigit(c) || (c == '-' && length == 0)) &&
        (CharacterLimit <= 0 || length < CharacterLimit);

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    protected override void OnCloned(CloneMap map)
    {
        ValueChanged = null;
        EndEdit = null;
        IsFocused = false;
    }
}
