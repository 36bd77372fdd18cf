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
    public void Mistakes_are_refused_with_a_reason(params string[] args)
    {
        var (o, error) = DesktopOptions.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
