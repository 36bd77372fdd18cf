using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Holdout.Desktop;

/// <summary>The command line of the desktop client, read by System.CommandLine.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }

    /// <summary>
    /// Null when no screenshot is wanted. Parse gives ExitAfterSeconds a value whenever this is
    /// set.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    public double? ExitAfterSeconds { get; init; }

    public bool Verbose { get; init; }

    /// <summary>The game server named on the command line; null to take the one in the settings.</summary>
    public string? ServerHost { get; init; }

    /// <summary>
    /// Comes from --server alone and goes before LocalPort in Apply. Parse refuses the two options
    /// together, so they can meet only in a record built directly.
    /// </summary>
    public int? ServerPort { get; init; }

    /// <summary>The embedded local server's game port; 0 lets the system choose a free one.</summary>
    public int? LocalPort { get; init; }

    /// <summary>
    /// Null keeps the settings' value; zero and negative numbers are values like any other.
    /// </summary>
    public int? SafeCode { get; init; }

    /// <summary>Sign in to the platform under this nickname and join the game (demos, tests).</summary>
    public string? AutoLogin { get; init; }

    /// <summary>The store-platform service's address, when not the one in the settings.</summary>
    public string? PlatformAddress { get; init; }

    /// <summary>A file of timed input to play (see <see cref="InputScript"/>).</summary>
    public string? InputScriptPath { get; init; }

    /// <summary>A CSV file that gets every frame's times, allocations, collections and draw calls.</summary>
    public string? StatsPath { get; init; }

    /// <summary>A file that gets every frame in and out with its time (<c>--record</c>).</summary>
    public string? RecordPath { get; init; }

    /// <summary>A recording to play instead of connecting to a server (<c>--replay</c>).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>How many times real time a replay plays at.</summary>
    public double ReplaySpeed { get; init; } = 1;

    /// <summary>The seconds a screenshot is taken after when no time is given.</summary>
    public const double DefaultScreenshotSeconds = 3;

    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "the same client without a window (tests, bots)" };

    private static readonly Option<string> ScreenshotOption = new("--screenshot")
    {
        HelpName = "FILE",
        Description = "write a PNG of the window after --exit-after seconds (3 if not given), then quit",
        CustomParser = r => NonBlank(r, "a file name"),
    };

    /// <summary>
    /// The type is nullable so that an absent option stays apart from 0, which is accepted.
    /// </summary>
    private static readonly Option<double?> ExitAfterOption = new("--exit-after")
    {
        HelpName = "SECONDS",
        Description = "quit after that long",
        CustomParser = ParseSeconds,
    };

    private static readonly Option<bool> VerboseOption = new("--verbose") { Description = "the debug log in the log file and on the console" };

    private static readonly Option<ServerEndpoint?> ServerOption = new("--server")
    {
        HelpName = "HOST[:PORT]",
        Description = "play on that game server instead of the embedded one",
        CustomParser = ParseServer,
    };

    private static readonly Option<int?> LocalPortOption = new("--port")
    {
        HelpName = "PORT",
        Description = "the embedded local server's game port (0: any free one)",
        CustomParser = ParseLocalPort,
    };

    private static readonly Option<int?> SafeCodeOption = new("--safecode")
    {
        HelpName = "N",
        Description = "the scramble setting (decimal), which client and server must share",
        CustomParser = ParseSafeCode,
    };

    private static readonly Option<string> AutoLoginOption = new("--autologin")
    {
        HelpName = "NAME",
        Description = "sign in to the platform as NAME (password from HOLDOUT_AUTOLOGIN_PASSWORD) and press join as soon as it shows",
        CustomParser = ParseNickname,
    };

    private static readonly Option<string> PlatformOption = new("--platform")
    {
        HelpName = "URL",
        Description = "the store-platform service, when it is not the one in the settings",
        CustomParser = ParsePlatform,
    };

    private static readonly Option<string> InputScriptOption = new("--input-script")
    {
        HelpName = "FILE",
        Description = "play a timeline of input (joystick, press, hold, release, key, type, compose, back, screenshot)",
        CustomParser = r => NonBlank(r, "a file"),
    };

    private static readonly Option<string> StatsOption = new("--stats")
    {
        HelpName = "FILE",
        Description = "write each frame's update, draw and present times, allocations, collections and draw calls to a CSV file",
        CustomParser = r => NonBlank(r, "a file name"),
    };

    private static readonly Option<string> RecordOption = new("--record")
    {
        HelpName = "FILE",
        Description = "write every frame in and out with its time to a recording (secret fields masked)",
        CustomParser = r => NonBlank(r, "a file name"),
    };

    private static readonly Option<string> ReplayOption = new("--replay")
    {
        HelpName = "FILE",
        Description = "play a recording's server side into the client, with no server or platform",
        CustomParser = r => NonBlank(r, "a file"),
    };

    /// <summary>
    /// Nullable, as a plain double would read as 0 when the option is absent; Parse turns the null
    /// into 1.
    /// </summary>
    private static readonly Option<double?> ReplaySpeedOption = new("--replay-speed")
    {
        HelpName = "N",
        Description = "play the recording N times as fast as it was recorded (1 if not given)",
        CustomParser = ParseSpeed,
    };

    /// <summary>
    /// Must come after the option fields: static initialisers run in textual order, so higher up it
    /// would be built from nulls.
    /// </summary>
    private static readonly RootCommand Command = BuildCommand();

    private static RootCommand BuildCommand()
    {
        // An option is known to the parser only if it is in this list; a new one needs its field,
        // its place here and its line in Parse.
        var command = new RootCommand("坚守 Holdout: the desktop client. With no --server it plays on the server in the settings, started here when that is this machine.")
        {
            HeadlessOption, ScreenshotOption, ExitAfterOption, VerboseOption, ServerOption,
            LocalPortOption, SafeCodeOption, AutoLoginOption, PlatformOption, InputScriptOption, StatsOption,
            RecordOption, ReplayOption, ReplaySpeedOption,
        };
        // The version option would only print the assembly's version; the client has its own in the settings.
        foreach (var version in command.Options.OfType<VersionOption>().ToList()) command.Options.Remove(version);
        // These checks mostly ask whether an option was written, not what it holds, so
        // --replay-speed 1 without --replay is refused although 1 is the default.
        command.Validators.Add(r =>
        {
            // Headless is read by value, so "--headless false" still goes with a screenshot.
            if (r.GetResult(ScreenshotOption) != null && r.GetValue(HeadlessOption))
                r.AddError("--screenshot needs the window; it cannot be combined with --headless");
            if (r.GetResult(StatsOption) != null && r.GetValue(HeadlessOption))
                r.AddError("--stats measures the window's frames; it cannot be combined with --headless");
            if (r.GetResult(LocalPortOption) != null && r.GetResult(ServerOption) != null)
                r.AddError("--port is the embedded server's; it cannot be combined with --server");
            if (r.GetResult(ReplaySpeedOption) != null && r.GetResult(ReplayOption) == null)
                r.AddError("--replay-speed needs --replay");
            // Each clashing option gets its own error: --replay with both --port and --safecode
            // reports two.
            if (r.GetResult(ReplayOption) != null)
                foreach (var connecting in new Option[] { ServerOption, LocalPortOption, SafeCodeOption, AutoLoginOption, PlatformOption })
                    if (r.GetResult(connecting) != null) r.AddError($"--replay plays without a server; it cannot be combined with {connecting.Name}");
        });
        return command;
    }

    /// <summary>The usage text: every option with what it does.</summary>
    public static string Usage { get; } = HelpText();

    private static string HelpText()
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        // Invoking the parsed --help runs the library's help action, and the writer given here
        // catches text that would otherwise go to the console.
        Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
        return output.ToString();
    }

    /// <summary>Reads the arguments; a mistake gives an error text instead of options, and --help an empty one.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = Command.Parse(args);
        // Errors are looked at before values are read, since a refused value also comes back as
        // null and would pass for an option not given.
        if (result.Errors.Count > 0) return (null, string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        // Parsing alone prints nothing. The empty, non-null error lets the caller tell a request
        // for help from a mistake and show Usage itself.
        if (result.Action is System.CommandLine.Help.HelpAction) return (null, "");
        var server = result.GetValue(ServerOption);
        var o = new DesktopOptions
        {
            Headless = result.GetValue(HeadlessOption),
            ScreenshotPath = result.GetValue(ScreenshotOption),
            ExitAfterSeconds = result.GetValue(ExitAfterOption),
            Verbose = result.GetValue(VerboseOption),
            ServerHost = server?.Host,
            ServerPort = server?.Port,
            LocalPort = result.GetValue(LocalPortOption),
            SafeCode = result.GetValue(SafeCodeOption),
            AutoLogin = result.GetValue(AutoLoginOption),
            PlatformAddress = result.GetValue(PlatformOption),
            InputScriptPath = result.GetValue(InputScriptOption),
            StatsPath = result.GetValue(StatsOption),
            RecordPath = result.GetValue(RecordOption),
            ReplayPath = result.GetValue(ReplayOption),
            ReplaySpeed = result.GetValue(ReplaySpeedOption) ?? 1,
        };
        // A screenshot is taken at the exit time, so it needs one: --screenshot alone gets 3
        // seconds, while --exit-after 10, or even 0, is kept.
        if (o.ScreenshotPath != null && o.ExitAfterSeconds == null) o = o with { ExitAfterSeconds = DefaultScreenshotSeconds };
        return (o, null);
    }

    /// <summary>
    /// Gives the text back untrimmed. Whether the file exists is not checked here.
    /// </summary>
    private static string? NonBlank(ArgumentResult r, string what)
    {
        string text = Value(r);
        if (!string.IsNullOrWhiteSpace(text)) return text;
        Refuse(r, what, text);
        return null;
    }

    /// <summary>A nickname the platform signs in under unchanged: one it would cut or rewrite is refused with the reason.</summary>
    private static string? ParseNickname(ArgumentResult r)
    {
        string? text = NonBlank(r, "a nickname");
        if (text == null) return null;
        if (Holdout.Game.Accounts.PlatformNickname.Problem(text) is not { } problem) return text;
        r.AddError($"--autologin: {problem}");
        return null;
    }

    private static double? ParseSeconds(ArgumentResult r)
    {
        string s = Value(r);
        // The invariant culture makes "1.5" read alike on every machine. NaN fails the comparison
        // with 0, and infinity, which a huge number such as 1e400 parses to, needs its own test.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double secs) && secs >= 0 && !double.IsInfinity(secs)) return secs;
        Refuse(r, "a number of seconds", s);
        return null;
    }

    private static double? ParseSpeed(ArgumentResult r)
    {
        string s = Value(r);
        // Zero is refused here, unlike in ParseSeconds; 0.5 plays at half speed. NaN fails the
        // comparison as well.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double speed) && speed > 0 && !double.IsInfinity(speed)) return speed;
        Refuse(r, "a speed above 0", s);
        return null;
    }

    private static int? ParseSafeCode(ArgumentResult r)
    {
        string s = Value(r);
        // Only digits with an optional leading sign pass: -5 is read, while 0x10, " 5" and numbers
        // beyond the int range are refused.
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code)) return code;
        Refuse(r, "a decimal number", s);
        return null;
    }

    private static int? ParseLocalPort(ArgumentResult r)
    {
        string s = Value(r);
        // NumberStyles.None allows digits only, so a negative number never parses and just the
        // upper bound needs a test: 0 and 65535 pass, 65536 does not.
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535) return port;
        Refuse(r, "a port number, 0 for any free one", s);
        return null;
    }

    private static string? ParsePlatform(ArgumentResult r)
    {
        string s = Value(r);
        // The scheme test does real work: "localhost:5000" parses as an absolute address whose
        // scheme is "localhost", and is refused. The result is the normalised form, so a bare host
        // gains a trailing slash.
        if (Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return uri.ToString();
        Refuse(r, "an http or https address", s);
        return null;
    }

    private static ServerEndpoint? ParseServer(ArgumentResult r)
    {
        string s = Value(r);
        if (ServerEndpoint.TryParse(s, out var endpoint)) return endpoint;
        Refuse(r, "HOST or HOST:PORT", s);
        return null;
    }

    /// <summary>
    /// The option's value. The parser hands an option that follows one needing a value to that one as its
    /// value; an option name is never a value here, so that case reads as a missing value.
    /// </summary>
    private static string Value(ArgumentResult r)
    {
        // A missing token and a swallowed option name both become the empty string, which every
        // parser here refuses and Refuse words as a missing value.
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        return IsOptionName(text) ? "" : text;
    }

    /// <summary>
    /// Only an exact name or alias counts, so "-5" or "-shot.png" remains a value. It reads
    /// Command, so it can run only after that field is set, as it is by the time anything is
    /// parsed.
    /// </summary>
    private static bool IsOptionName(string text) =>
        text.StartsWith('-') && Command.Options.Any(o => o.Name == text || o.Aliases.Contains(text));

    /// <summary>
    /// The added error is what makes Parse fail; the null its callers return does not. "--port abc"
    /// gives "--port needs a port number, 0 for any free one, not 'abc'", and an empty value drops
    /// the last part.
    /// </summary>
    private static void Refuse(ArgumentResult r, string what, string given)
    {
        string name = r.Parent is OptionResult o ? o.Option.Name : r.Argument.Name;
        r.AddError(given.Length == 0 ? $"{name} needs {what}" : $"{name} needs {what}, not '{given}'");
    }

    /// <summary>The file's settings with the command line's on top.</summary>
    public Holdout.Game.Net.ClientSettings Apply(Holdout.Game.Net.ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Makes a copy and leaves the settings passed in as they were. The tests are for null, not
        // zero, so --port 0 reaches ServerPort as 0 and asks for a free port. Options with no
        // counterpart here, such as Headless or ReplaySpeed, are read from this record directly.
        return settings with
        {
            ServerHost = ServerHost ?? settings.ServerHost,
            ServerPort = ServerPort ?? LocalPort ?? settings.ServerPort,
            SafeCode = SafeCode ?? settings.SafeCode,
            AutoLogin = AutoLogin ?? settings.AutoLogin,
            Platform = PlatformAddress == null ? settings.Platform : settings.Platform with { ServiceAddress = PlatformAddress },
        };
    }
}
