using System.Runtime.InteropServices;
using System.Text;

namespace Holdout.Desktop.Native;

/// <summary>SDL's text input: the input method's composition events, where its candidate window goes, and turning it on and off.</summary>
internal static partial class Sdl
{
    public const uint TextEditing = 0x302, TextInput = 0x303;

    /// <summary>The bytes of an SDL_TextEditingEvent's text (UTF-8, zero-terminated), and where start and length follow it.</summary>
    public const int EditingTextOffset = 12, EditingTextSize = 32, EditingStartOffset = 44, EditingLengthOffset = 48;

    /// <summary>Let the input method draw its own candidate list (Windows), and leave the composition to the game to draw.</summary>
    public const string HintImeShowUi = "SDL_IME_SHOW_UI", HintImeInternalEditing = "SDL_IME_INTERNAL_EDITING";

    [StructLayout(LayoutKind.Sequential)]
    public struct Rectangle
    {
        public int X, Y, W, H;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void RectFn(ref Rectangle rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHintFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);

    /// <summary>Where the input method shows its candidate window: under this rectangle, in window coordinates.</summary>
    public static void SetTextInputRect(Rectangle rect) => Function<RectFn>("SDL_SetTextInputRect")(ref rect);

    public static void StartTextInput() => Function<VoidFn>("SDL_StartTextInput")();

    public static void StopTextInput() => Function<VoidFn>("SDL_StopTextInput")();

    public static bool SetHint(string name, string value) => Function<SetHintFn>("SDL_SetHint")(name, value) != 0;

    /// <summary>
    /// The composition out of an SDL_Event when it is an SDL_TextEditingEvent: its text and its cursor, which
    /// SDL counts in characters, turned into UTF-16 units.
    /// </summary>
    public static bool TryReadEditing(IntPtr sdlEvent, out string text, out int cursor)
    {
        text = "";
        cursor = 0;
        if ((uint)Marshal.ReadInt32(sdlEvent, 0) != TextEditing) return false;
        Span<byte> bytes = stackalloc byte[EditingTextSize];
        int n = 0;
        while (n < EditingTextSize && (bytes[n] = Marshal.ReadByte(sdlEvent, EditingTextOffset + n)) != 0) n++;
        text = Encoding.UTF8.GetString(bytes[..n]);
        cursor = Utf16Index(text, Marshal.ReadInt32(sdlEvent, EditingStartOffset));
        return true;
    }

    /// <summary>The UTF-16 index of the character at a count of characters (code points), within the text.</summary>
    internal static int Utf16Index(string text, int characters)
    {
        int i = 0;
        for (int c = 0; c < characters && i < text.Length; c++)
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
        return i;
    }
}
