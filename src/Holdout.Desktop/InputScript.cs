using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;

namespace Holdout.Desktop;

/// <summary>
/// A timeline of input, one action a line: "SECONDS ACTION ARGS". Actions: joystick X Y (steering in
/// [-1, 1]), press PATH (click the button at a node path), hold PATH and release PATH (press the button and
/// keep it held until the release, as a fire button), key NAME (a tap of a key: F, Escape, Space, D1...),
/// holdkey NAME SECONDS (the key held down for that long), mouse X Y (the mouse cursor moved to a point of
/// the window, in pixels from its top left corner), type TEXT (into the focused field), compose TEXT (an
/// input method's composition, its cursor at the end, not yet committed), back (the back key), screenshot
/// FILE (in a window). Blank lines and lines starting with # are skipped.
/// </summary>
public sealed class InputScript
{
    public sealed record Step(double At, string Action, string Argument, int Line);

    private readonly List<Step> steps;
    private int next;

    private InputScript(List<Step> steps) => this.steps = steps;

    public IReadOnlyList<Step> Steps => steps;

    /// <summary>Reads a script; a line that makes no sense is an error naming its line.</summary>
    public static InputScript Parse(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var steps = new List<Step>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || at < 0)
                throw new FormatException($"input script line {n}: expected 'SECONDS ACTION ...', got '{line}'");
            string action = parts[1], argument = parts.Length > 2 ? parts[2] : "";
            switch (action)
            {
                case "joystick":
                    var xy = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _) || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                        throw new FormatException($"input script line {n}: joystick needs X and Y");
                    break;
                case "press" or "hold" or "release" or "type" or "compose" or "screenshot":
                    if (argument.Length == 0) throw new FormatException($"input script line {n}: {action} needs an argument");
                    break;
                case "key":
                    if (!TryParseKey(argument, out _)) throw new FormatException($"input script line {n}: unknown key '{argument}'");
                    break;
                case "mouse":
                    if (!TryParsePoint(argument, out _)) throw new FormatException($"input script line {n}: mouse needs X and Y in pixels");
                    break;
                case "holdkey":
                    var held = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (held.Length != 2 || !TryParseKey(held[0], out _))
                        throw new FormatException($"input script line {n}: holdkey needs a key and the seconds to hold it");
                    if (!double.TryParse(held[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds < 0)
                        throw new FormatException($"input script line {n}: holdkey needs the seconds to hold the key, got '{held[1]}'");
                    // The release is a step of its own, due when the hold ends; steps due together keep the order of their lines.
                    steps.Add(new Step(at, action, held[0], n));
                    steps.Add(new Step(at + seconds, LetGo, held[0], n));
                    continue;
                case "back":
                    break;
                default:
                    throw new FormatException($"input script line {n}: unknown action '{action}'");
            }
            steps.Add(new Step(at, action, argument, n));
        }
        steps.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Line != b.Line ? a.Line.CompareTo(b.Line) : (a.Action == LetGo).CompareTo(b.Action == LetGo));
        return new InputScript(steps);
    }

    /// <summary>Carries out every step due by this many seconds of play; screenshots go to the callback.</summary>
    public void Play(EngineHost host, double elapsed, Action<string> screenshot)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(screenshot);
        while (next < steps.Count && steps[next].At <= elapsed)
        {
            var step = steps[next++];
            switch (step.Action)
            {
                case "joystick":
                    var xy = step.Argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    host.Input.ScriptedStick = new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
                    break;
                case "press" or "hold" or "release":
                    var button = host.Find(step.Argument)?.GetComponent<Button>();
                    if (button == null) host.Log.Error($"输入脚本第 {step.Line} 行: 找不到按钮 {step.Argument}");
                    else if (step.Action == "press") button.Press();
                    else if (step.Action == "hold") button.Hold();
                    else button.Release();
                    break;
                case "key":
                    TryParseKey(step.Argument, out var key);
                    host.Input.TapKey(key);
                    EditWith(host, key);
                    break;
                case "holdkey":
                    TryParseKey(step.Argument, out var down);
                    host.Input.KeyDown(down);
                    EditWith(host, down);
                    break;
                case LetGo:
                    TryParseKey(step.Argument, out var up);
                    host.Input.KeyUp(up);
                    break;
                case "mouse":
                    TryParsePoint(step.Argument, out var point);
                    host.Input.MoveCursor(point.X, point.Y);
                    break;
                case "type":
                    host.Input.TypeText(step.Argument);
                    break;
                case "compose":
                    host.Input.Compose(step.Argument, step.Argument.Length);
                    break;
                case "back":
                    host.Input.PressBack();
                    break;
                case "screenshot":
                    screenshot(step.Argument);
                    break;
            }
            host.Log.Debug($"输入脚本: {step.At.ToString(CultureInfo.InvariantCulture)} {step.Action} {step.Argument}");
        }
    }

    /// <summary>The end of a holdkey, which the script's text cannot name.</summary>
    private const string LetGo = "holdkey end";

    /// <summary>As on the keyboard, a key going down: Esc is the back key, Enter and Backspace edit the focused field.</summary>
    private static void EditWith(EngineHost host, Key key)
    {
        if (key == Key.Escape) host.Input.PressBack();
        else if (key == Key.Enter) host.Input.TypeChar('\n');
        else if (key == Key.Back) host.Input.TypeChar('\b');
    }

    /// <summary>A point of the window in pixels: "X Y", finite numbers.</summary>
    private static bool TryParsePoint(string text, out Vector2 point)
    {
        point = default;
        var xy = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        if (!float.IsFinite(x) || !float.IsFinite(y)) return false;
        point = new Vector2(x, y);
        return true;
    }

    /// <summary>A key by its name, as the keyboard's: a letter, a digit (1 or D1), or Escape, Enter, Space, Tab, Up, F1...</summary>
    private static bool TryParseKey(string name, out Key key)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "D" + name;
        return Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && !int.TryParse(name, out _);
    }

    /// <summary>True once every step has been carried out.</summary>
    public bool Done => next >= steps.Count;
}
