/*
 * Checks how the command line becomes options and how those options are laid over the client's
 * settings. Parse returns options and an error: a good line gives options and a null error, a
 * mistake gives null options and a reason, and a call for help gives null options and an empty
 * error. Apply then replaces only the settings the line named. The last test covers the separate
 * question of whether a host name means this machine.
 */
namespace Holdout.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_play_in_a_window_until_closed()
    {
        var (o, error) = DesktopOptions.Parse([]);
        Assert.Null(error);
        Assert.False(o!.Headless);
        // Null means no time limit, which is different from a limit of zero.
        Assert.Null(o.ExitAfterSeconds);
        Assert.Null(o.ScreenshotPath);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (o, error) = DesktopOptions.Parse(["--screenshot", "a.png", "--exit-after", "2.5", "--verbose"]);
        Assert.Null(error);
        Assert.Equal("a.png", o!.ScreenshotPath);
        Assert.Equal(2.5, o.ExitAfterSeconds);
        Assert.True(o.Verbose);

        (o, _) = DesktopOptions.Parse(["--headless", "--exit-after", "2"]);
        // From here on the error is dropped, so a refused line would show as a null reference on
        // the options.
        Assert.True(o!.Headless);

        (o, _) = DesktopOptions.Parse(["--stats", "frames.csv", "--autologin", "阿明"]);
        Assert.Equal("frames.csv", o!.StatsPath);
        Assert.Null(DesktopOptions.Parse([]).Options!.StatsPath);

        (o, _) = DesktopOptions.Parse(["--record", "s.holdrec"]);
        // The speed is 1 when none is given, even with no replay.
        Assert.Equal(("s.holdrec", null, 1.0), (o!.RecordPath, o.ReplayPath, o.ReplaySpeed));
        (o, _) = DesktopOptions.Parse(["--headless", "--replay", "s.holdrec", "--replay-speed", "2.5", "--record", "again.holdrec"]);
        // Recording while replaying is allowed, and the two files are kept apart.
        Assert.Equal(("again.holdrec", "s.holdrec", 2.5), (o!.RecordPath, o.ReplayPath, o.ReplaySpeed));
    }

    /// <summary>
    /// A null port stands for an argument without one. Brackets separate an IPv6 address from its
    /// port; a bare ::1 is taken whole as the host, its last part not being read as a port.
    /// </summary>
    [Theory]
    [InlineData("game.example:7000", "game.example", 7000)]
    [InlineData("10.1.2.3", "10.1.2.3", null)]
    [InlineData("[::1]:6666", "::1", 6666)]
    [InlineData("::1", "::1", null)]
    public void A_named_server_overrides_the_settings(string arg, string host, int? port)
    {
        // A value may begin with a single dash, as -7 does, though an option's name in that place
        // is refused.
        var (o, error) = DesktopOptions.Parse(["--server", arg, "--safecode", "-7"]);
        Assert.Null(error);
        var settings = o!.Apply(new Holdout.Game.Net.ClientSettings { ServerPort = 6666, SafeCode = 90 });
        Assert.Equal(host, settings.ServerHost);
        Assert.Equal(port ?? 6666, settings.ServerPort);
        Assert.Equal(-7, settings.SafeCode);
    }

    /// <summary>
    /// Zero is a valid port here, while --server refuses host:0.
    /// </summary>
    [Theory]
    [InlineData("7000", 7000)]
    [InlineData("0", 0)]
    public void The_embedded_servers_port_is_set_without_naming_a_server(string arg, int port)
    {
        var (o, error) = DesktopOptions.Parse(["--port", arg]);
        Assert.Null(error);
        var settings = o!.Apply(new Holdout.Game.Net.ClientSettings { ServerHost = "127.0.0.1", ServerPort = 6666 });
        // The host stays unnamed in the options, so giving a port alone is not mistaken for
        // choosing a server.
        Assert.Null(o.ServerHost);
        Assert.Equal(port, settings.ServerPort);
    }

    [Fact]
    public void A_screenshot_without_a_time_is_taken_after_three_seconds()
    {
        var (o, _) = DesktopOptions.Parse(["--screenshot", "a.png"]);
        // The screenshot option supplies this limit itself; without it or --exit-after the limit
        // is null.
        Assert.Equal(3, o!.ExitAfterSeconds);
    }

    /// <summary>
    /// The cases cover missing values, values out of range or unreadable, unknown or stray words,
    /// and options that exclude each other, such as --headless with --screenshot or --replay with
    /// --server. NaN needs its own case because a check for less than zero does not catch it, and
    /// 65536 is one above the highest port.
    /// </summary>
    [Theory]
    [InlineData("--exit-after")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--exit-after", "NaN")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "--stats", "frames.csv")]
    [InlineData("--stats")]
    [InlineData("--stats", "--verbose")]
    [InlineData("--server", "host:0")]
    [InlineData("--server", "host:http")]
    [InlineData("--server", ":80")]
    [InlineData("--safecode", "0x5A")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "7000", "--server", "host")]
    [InlineData("--server")]
    [InlineData("--server", "--headless")]
    [InlineData("--server", "--exit-after", "2")]
    [InlineData("--autologin", "--verbose")]
    [InlineData("--platform", "ftp://host/")]
    [InlineData("--exit-after", "1", "stray")]
    [InlineData("--record")]
    [InlineData("--replay")]
    [InlineData("--replay-speed", "2")]
    [InlineData("--replay", "a.holdrec", "--replay-speed", "0")]
    [InlineData("--replay", "a.holdrec", "--replay-speed", "fast")]
    [InlineData("--replay", "a.holdrec", "--server", "host")]
    [InlineData("--replay", "a.holdrec", "--autologin", "阿明")]
    [InlineData("--replay", "a.holdrec", "--port", "0")]
    public void Mistakes_are_refused_with_a_reason(params string[] args)
    {
        var (o, error) = DesktopOptions.Parse(args);
        Assert.Null(o);
        // The reason must have text, since an empty error is the sign for help.
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// The first name has 13 letters against a limit of 12, and the message shows the 12 that would
    /// be left. The second is refused with only seven characters, so counting characters is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklm", "超过 12 个字符，登录框会把它截成“abcdefghijkl”")]
    [InlineData("七个汉字的昵称", "过长")]
    public void An_autologin_name_the_platform_would_change_is_refused_at_start_saying_why(string name, string said)
    {
        var (o, error) = DesktopOptions.Parse(["--autologin", name]);
        Assert.Null(o);
        Assert.StartsWith("--autologin: 昵称", error, StringComparison.Ordinal);
        Assert.Contains(said, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_option_without_its_value_names_the_option_and_never_takes_the_next_one_as_a_host()
    {
        // Were --headless swallowed as the host, the line would parse and the options would not be
        // null.
        var (o, error) = DesktopOptions.Parse(["--server", "--headless"]);
        Assert.Null(o);
        Assert.Contains("--server", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_asks_for_the_usage(string arg)
    {
        var (o, error) = DesktopOptions.Parse([arg]);
        Assert.Null(o);
        // Empty rather than null, so the caller can tell a request for help from both success and
        // a mistake.
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("--headless", "")]
    [InlineData("--screenshot", "FILE")]
    [InlineData("--exit-after", "SECONDS")]
    [InlineData("--verbose", "")]
    [InlineData("--server", "HOST[:PORT]")]
    [InlineData("--safecode", "N")]
    [InlineData("--autologin", "NAME")]
    [InlineData("--platform", "URL")]
    [InlineData("--input-script", "FILE")]
    [InlineData("--stats", "FILE")]
    public void The_usage_lists_every_option_with_its_value(string option, string value)
    {
        // An option with a value must appear as in --screenshot <FILE>; for one without, its name
        // is enough.
        Assert.Contains(value.Length == 0 ? option : $"{option} <{value}>", DesktopOptions.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_server_option_the_settings_keep_their_host()
    {
        var (o, _) = DesktopOptions.Parse(["--verbose"]);
        var settings = o!.Apply(new Holdout.Game.Net.ClientSettings { ServerHost = "game.example", ServerPort = 7000 });
        Assert.Equal(("game.example", 7000), (settings.ServerHost, settings.ServerPort));
    }

    /// <summary>
    /// Loopback addresses and localhost count as this machine. A name that cannot be resolved and
    /// an empty one must answer false, not throw.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost", true)]
    [InlineData("::1", true)]
    [InlineData("192.0.2.7", false)]
    [InlineData("no-such-host.invalid", false)]
    [InlineData("", false)]
    public void The_embedded_server_is_for_hosts_that_name_this_machine(string host, bool here)
    {
        Assert.Equal(here, ThisMachine.Is(host));
    }
}
