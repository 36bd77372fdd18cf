using System.Globalization;

namespace Holdout.Desktop;

/// <summary>The command line of the desktop client.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }

    public string? ScreenshotPath { get; init; }

    public double? ExitAfterSeconds { get; init; }

    public bool Verbose { get; init; }

    /// <summary>The game server named on the command line; null to play on the embedded local server.</summary>
    public string? ServerHost { get; init; }

    public int? ServerPort { get; init; }

    public int? SafeCode { get; init; }

    /// <summary>Sign in to the platform under this nickname and join the game (demos, tests).</summary>
    public string? AutoLogin { get; init; }

    /// <summary>The store-platform service's address, when not the one in the settings.</summary>
    public string? PlatformAddress { get; init; }

    /// <summary>A file of timed input to play (see <see cref="InputScript"/>).</summary>
    public string? InputScriptPath { get; init; }

    public const string Usage = """
        用法 / usage: Holdout [options]
          --headless            run the real client without a window
          --screenshot FILE     write a PNG of the window after --exit-after seconds, then quit
          --exit-after SECONDS  quit after that long
          --verbose             debug log to the log file and the console
          --server HOST[:PORT]  play on that game server instead of the embedded local one
          --safecode N          the scramble setting, in decimal
          --autologin NAME      sign in to the platform as NAME and press join
          --platform URL        the store-platform service's address
          --input-script FILE   play a timeline of input (joystick, press, type, back, screenshot)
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
                case "--server":
                    var server = Value();
                    if (!TryParseServer(server, out var host, out var port)) return (null, $"--server needs HOST or HOST:PORT, not '{server}'");
                    o = o with { ServerHost = host, ServerPort = port };
                    break;
                case "--safecode":
                    var code = Value();
                    if (!int.TryParse(code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int safecode))
                        return (null, $"--safecode needs a decimal number, not '{code}'");
                    o = o with { SafeCode = safecode };
                    break;
                case "--autologin":
                    var name = Value();
                    if (string.IsNullOrWhiteSpace(name)) return (null, "--autologin needs a nickname");
                    o = o with { AutoLogin = name };
                    break;
                case "--platform":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return (null, $"--platform needs an http or https address, not '{url}'");
                    o = o with { PlatformAddress = uri.ToString() };
                    break;
                case "--input-script":
                    var script = Value();
                    if (string.IsNullOrWhiteSpace(script)) return (null, "--input-script needs a file");
                    o = o with { InputScriptPath = script };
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

    /// <summary>HOST, HOST:PORT, or [IPv6]:PORT.</summary>
    private static bool TryParseServer(string? text, out string host, out int? port)
    {
        host = "";
        port = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string h = text;
        int colon = text.LastIndexOf(':');
        bool bracketed = text.StartsWith('[');
        if (colon == 0) return false;
        if (colon > 0 && (bracketed ? text[..colon].EndsWith(']') : text.IndexOf(':') == colon))
        {
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535) return false;
            port = p;
            h = text[..colon];
        }
        if (bracketed) h = h.Trim('[', ']');
        if (h.Length == 0) return false;
        host = h;
        return true;
    }

    /// <summary>The file's settings with the command line's on top.</summary>
    public Holdout.Game.Net.ClientSettings Apply(Holdout.Game.Net.ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings with
        {
            ServerHost = ServerHost ?? settings.ServerHost,
            ServerPort = ServerPort ?? settings.ServerPort,
            SafeCode = SafeCode ?? settings.SafeCode,
            AutoLogin = AutoLogin ?? settings.AutoLogin,
            Platform = PlatformAddress == null ? settings.Platform : settings.Platform with { ServiceAddress = PlatformAddress },
        };
    }
}
