namespace Holdout.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_play_in_a_window_until_closed()
    {
        var (o, error) = DesktopOptions.Parse([]);
        Assert.Null(error);
        Assert.False(o!.Headless);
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
        Assert.True(o!.Headless);
    }

    [Theory]
    [InlineData("game.example:7000", "game.example", 7000)]
    [InlineData("10.1.2.3", "10.1.2.3", null)]
    [InlineData("[::1]:6666", "::1", 6666)]
    [InlineData("::1", "::1", null)]
    public void A_named_server_overrides_the_settings(string arg, string host, int? port)
    {
        var (o, error) = DesktopOptions.Parse(["--server", arg, "--safecode", "-7"]);
        Assert.Null(error);
        var settings = o!.Apply(new Holdout.Game.Net.ClientSettings { ServerPort = 6666, SafeCode = 90 });
        Assert.Equal(host, settings.ServerHost);
        Assert.Equal(port ?? 6666, settings.ServerPort);
        Assert.Equal(-7, settings.SafeCode);
    }

    [Theory]
    [InlineData("7000", 7000)]
    [InlineData("0", 0)]
    public void The_embedded_servers_port_is_set_without_naming_a_server(string arg, int port)
    {
        var (o, error) = DesktopOptions.Parse(["--port", arg]);
        Assert.Null(error);
        var settings = o!.Apply(new Holdout.Game.Net.ClientSettings { ServerHost = "127.0.0.1", ServerPort = 6666 });
        Assert.Null(o.ServerHost);
        Assert.Equal(port, settings.ServerPort);
    }

    [Fact]
    public void A_screenshot_without_a_time_is_taken_after_three_seconds()
    {
        var (o, _) = DesktopOptions.Parse(["--screenshot", "a.png"]);
        Assert.Equal(3, o!.ExitAfterSeconds);
    }

    [Theory]
    [InlineData("--exit-after")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--exit-after", "NaN")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--server", "host:0")]
    [InlineData("--server", "host:http")]
    [InlineData("--server", ":80")]
    [InlineData("--safecode", "0x5A")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "7000", "--server", "host")]
    public void Mistakes_are_refused_with_a_reason(params string[] args)
    {
        var (o, error) = DesktopOptions.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
