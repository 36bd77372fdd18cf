using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Desktop;

/// <summary>
/// A timeline of input, one action a line: "SECONDS ACTION ARGS". Actions: joystick X Y (steering in
/// [-1, 1]), press PATH (the button at a node path), type TEXT (into the focused field), back (the back
/// key), screenshot FILE (in a window). Blank lines and lines starting with # are skipped.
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
                case "press" or "type" or "screenshot":
                    if (argument.Length == 0) throw new FormatException($"input script line {n}: {action} needs an argument");
                    break;
                case "back":
                    break;
                default:
                    throw new FormatException($"input script line {n}: unknown action '{action}'");
            }
            steps.Add(new Step(at, action, argument, n));
        }
        steps.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Line.CompareTo(b.Line));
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
                case "press":
                    var button = host.Find(step.Argument)?.GetComponent<Button>();
                    if (button == null) host.Log.Error($"输入脚本第 {step.Line} 行: 找不到按钮 {step.Argument}");
                    else button.Press();
                    break;
                case "type":
                    host.Input.TypeText(step.Argument);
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

    /// <summary>True once every step has been carried out.</summary>
    public bool Done => next >= steps.Count;
}
