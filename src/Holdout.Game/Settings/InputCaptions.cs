/*
 * Turns keys and pad buttons into display text through two tables, filled once at type
 * initialisation by running every enum value through a switch. The Of overloads then only index
 * those tables, so a lookup builds no string. BindingHint calls the key overload whenever the
 * action map's revision changes.
 */
using System.Collections.Immutable;
using Holdout.Engine.Input;

namespace Holdout.Game.Settings;

/// <summary>How the bindings window writes a key or a pad button: short, as printed on the key ("W", "空格", "LB").</summary>
public static class InputCaptions
{
    /// <summary>
    /// Position in the table must equal the enum's numeric value: GetValues sorts by value, so a
    /// gap or a duplicate value would shift every later caption.
    /// </summary>
    private static readonly ImmutableArray<string> KeyCaptions = [.. Enum.GetValues<Key>().Select(KeyCaption)];
    private static readonly ImmutableArray<string> PadCaptions = [.. Enum.GetValues<GamepadButton>().Select(PadCaption)];

    public const string Unbound = "—";

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so a single comparison rejects both
    /// ends; null and out-of-range keys give Unbound.
    /// </summary>
    public static string Of(Key? key) => key is { } k && (uint)k < (uint)KeyCaptions.Length ? KeyCaptions[(int)k] : Unbound;

    public static string Of(GamepadButton? button) => button is { } b && (uint)b < (uint)PadCaptions.Length ? PadCaptions[(int)b] : Unbound;

    /// <summary>
    /// Digits are computed by distance from the range's first key: D7 gives "7", where ToString
    /// would give "D7".
    /// </summary>
    private static string KeyCaption(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= Key.NumPad0 and <= Key.NumPad9 => "小键盘" + ((int)(key - Key.NumPad0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.Enter => "回车",
        Key.Space => "空格",
        Key.Back => "退格",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.LeftShift => "左Shift",
        Key.RightShift => "右Shift",
        Key.LeftControl => "左Ctrl",
        Key.RightControl => "右Ctrl",
        Key.LeftAlt => "左Alt",
        Key.RightAlt => "右Alt",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.OemComma => ",",
        Key.OemPeriod => ".",
        Key.OemMinus => "-",
        Key.OemPlus => "=",
        Key.OemSemicolon => ";",
        Key.OemQuestion => "/",
        Key.OemTilde => "`",
        Key.OemOpenBrackets => "[",
        Key.OemCloseBrackets => "]",
        Key.OemQuotes => "'",
        _ => key.ToString(),
    };

    /// <summary>
    /// Buttons without an arm here show their enum name.
    /// </summary>
    private static string PadCaption(GamepadButton button) => button switch
    {
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "左摇杆按下",
        GamepadButton.RightStick => "右摇杆按下",
        GamepadButton.DPadUp => "十字键↑",
        GamepadButton.DPadDown => "十字键↓",
        GamepadButton.DPadLeft => "十字键←",
        GamepadButton.DPadRight => "十字键→",
        _ => button.ToString(),
    };
}
