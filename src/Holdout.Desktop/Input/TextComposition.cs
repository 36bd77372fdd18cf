using System.Runtime.InteropServices;
using Holdout.Desktop.Native;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Desktop.Input;

/// <summary>
/// The system input method in the game's text fields. MonoGame hands on only committed text; the text being
/// composed comes from SDL's own editing events, which an event watch sees as SDL queues them (a watch takes
/// nothing from MonoGame's queue). Once a frame the latest composition goes to the engine, text input is on
/// only while a field has the keyboard (so the input method does not take the game's keys), and the
/// candidate window is placed at the focused field's caret.
/// </summary>
internal sealed class TextComposition : IDisposable
{
    private readonly Queue<(string Text, int Cursor)> compositions = new();
    private readonly Sdl.EventFilter watch;
    private bool watching;
    private InputField? field;
    private Rect? placed;

    private TextComposition()
    {
        watch = OnEvent; // held here: SDL keeps only the pointer
    }

    /// <summary>Watches SDL's events, or null when the SDL library cannot be reached.</summary>
    public static TextComposition? TryStart()
    {
        try
        {
            if (!Sdl.Available) return null;
            Sdl.SetHint(Sdl.HintImeShowUi, "1");
            Sdl.SetHint(Sdl.HintImeInternalEditing, "0");
            var composition = new TextComposition();
            Sdl.AddEventWatch(composition.watch);
            composition.watching = true;
            Sdl.StopTextInput(); // SDL starts with it on; it comes on with the first focused field
            return composition;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        if (Sdl.TryReadEditing(sdlEvent, out var text, out int cursor))
            lock (compositions) compositions.Enqueue((text, cursor));
        else if ((uint)Marshal.ReadInt32(sdlEvent, 0) == Sdl.TextInput)
            lock (compositions) compositions.Enqueue(("", 0)); // committed: what was composed is now text
        return 1;
    }

    /// <summary>The composition as it stands after everything SDL queued since the last call, or null when nothing came.</summary>
    public (string Text, int Cursor)? TakeLatest()
    {
        (string, int)? latest = null;
        lock (compositions)
            while (compositions.TryDequeue(out var c)) latest = c;
        return latest;
    }

    public void Update(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (TakeLatest() is { } latest) host.Input.Compose(latest.Text, latest.Cursor);
        var focused = host.Ui.Focused;
        if (focused != field)
        {
            field = focused;
            placed = null;
            if (focused != null) Sdl.StartTextInput();
            else Sdl.StopTextInput();
        }
        if (focused?.DrawnCaret is { } caret && caret != placed)
        {
            placed = caret;
            Sdl.SetTextInputRect(InputRectOf(caret));
        }
    }

    /// <summary>The caret in window pixels as SDL takes it; the candidate window opens under it.</summary>
    internal static Sdl.Rectangle InputRectOf(Rect caret) => new()
    {
        X = (int)MathF.Floor(caret.X),
        Y = (int)MathF.Floor(caret.Y),
        W = Math.Max(1, (int)MathF.Ceiling(caret.Width)),
        H = Math.Max(1, (int)MathF.Ceiling(caret.Height)),
    };

    public void Dispose()
    {
        if (!watching) return;
        watching = false;
        Sdl.DelEventWatch(watch);
    }
}
