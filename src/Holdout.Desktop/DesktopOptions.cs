using System.Globalization;

namespace Holdout.Desktop;

/// <summary>The command line of the desktop client.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }

    public string? ScreenshotPath { get; init; }

    public double? ExitAfterSeconds { get; init; }

    public bool Verbose { get; init; }

    public const string Usage = """
        用法 / usage: Holdout [options]
          --headless            run the real client without a window
          --screenshot FILE     write a PNG of the window after --exit-after seconds, then quit
          --exit-after SECONDS  quit after that long
          --verbose             debug log to the console
        """;

    /// <summary>Reads the arguments; a mistake gives an error text instead of options.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) return (null, "--screenshot needs a file name");
                    o = o with { ScreenshotPath = file };
                    break;
                case "--exit-after":
                    var s = Value();
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double secs) || !(secs >= 0) || double.IsInfinity(secs))
                        return (null, $"--exit-after needs a number of seconds, not '{s}'");
                    o = o with { ExitAfterSeconds = secs };
                    break;
                case "--help" or "-h":
                    return (null, "");
                default:
                    return (null, $"unknown option '{a}'");
            }
        }
        if (o.ScreenshotPath != null && o.Headless) return (null, "--screenshot needs the window; it cannot be combined with --headless");
        if (o.ScreenshotPath != null && o.ExitAfterSeconds == null) o = o with { ExitAfterSeconds = 3 };
        return (o, null);
    }
}
