/*
 * Checks how WeatherSystem shows the weather the server reports: the sun's angle and brightness,
 * the effect nodes, the icon and the name. Send encodes a WeatherState and hands it straight to
 * the client's command parser, so no socket is involved. The sun has turned as soon as the message
 * is parsed, but the effects switch on the next tick, so tests of effects and icons send, step a
 * frame and then look.
 */
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Tests.World;

/// <summary>Each test gets a play scene of its own, disposed when the test ends.</summary>
public sealed class WeatherTests : IDisposable
{
    private readonly PlayScene play;
    private readonly WeatherSystem weather;

    public WeatherTests()
    {
        play = new PlayScene();
        play.Frame();
        weather = play.Host.Find("天气系统")!.GetComponent<WeatherSystem>()!;
    }

    public void Dispose() => play.Dispose();

    private static void Send(PlayScene play, int minute, int weather)
    {
        var p = new WeatherState(minute, weather).ToPayload();
        play.Online.ParseCommand(ServerHead.WeatherState, p, p.Length);
    }

    /// <summary>
    /// The pitch is (minute - 360) / 4, so 360 gives 0, 720 gives 90 and 1500, past midnight, gives
    /// 285. No frame is stepped here: the sun must already have turned when the parser returns.
    /// </summary>
    [Theory]
    [InlineData(720, 90f)]
    [InlineData(1500, 285f)]
    [InlineData(360, 0f)]
    [InlineData(1080, 180f)]
    public void The_sun_turns_a_quarter_degree_per_game_minute(int minute, float pitch)
    {
        Send(play, minute, 0);
        var euler = weather.Sun!.EulerAngles;
        var expected = Holdout.Engine.Mathematics.Euler.ToQuaternion(pitch, 30, 0);
        // Rotations are compared, not Euler angles, because past a pitch of 90 the same rotation
        // can be written with other angles.
        Assert.True(Holdout.Engine.Mathematics.Euler.Angle(expected, weather.Sun.Rotation) < 0.1f, $"{euler}");
    }

    [Fact]
    public void Heavy_rain_takes_effect_on_the_next_frame()
    {
        play.TakeSent();
        Send(play, 720, 2);
        var heavy = play.Host.Find("天气系统")!.Child("大雨效果")!;
        // Parsing alone must not switch the effect; the tick below does.
        Assert.False(heavy.ActiveSelf);
        play.Frame();
        Assert.True(heavy.ActiveSelf);
        Assert.Equal(1.5f, weather.Sun!.GetComponent<Light>()!.Intensity);
        Assert.Equal("大雨", WeatherSystem.WeatherInfo);
        Assert.Equal("暴", weather.WeatherImage!.Node.Child("图标")!.GetComponent<Text>()!.Content);
        Assert.Equal(Holdout.Game.Scenes.GameIcons.HeavyRain, weather.WeatherImage.Sprite);
        Assert.Equal(2, weather.CurWeatherState);
    }

    [Fact]
    public void The_weather_switches_effects_by_the_table()
    {
        var node = play.Host.Find("天气系统")!;
        bool On(string n) => node.Child(n)!.ActiveSelf;
        Send(play, 600, 0);
        play.Frame();
        Assert.Equal("晴天", WeatherSystem.WeatherInfo);
        Assert.True(On("晴天效果"));
        // Light rain is added to the clear-sky effect, while heavy rain replaces light rain. The
        // sun's intensity halves at each step: 6, 3, 1.5.
        Send(play, 600, 1);
        play.Frame();
        Assert.True(On("晴天效果") && On("小雨效果"));
        Assert.Equal(3f, weather.Sun!.GetComponent<Light>()!.Intensity);
        Send(play, 600, 2);
        play.Frame();
        Assert.False(On("小雨效果"));
        Assert.True(On("大雨效果"));
        Send(play, 600, 0);
        play.Frame();
        Assert.False(On("大雨效果"));
        Assert.True(On("晴天效果"));
        Assert.Equal(6f, weather.Sun.GetComponent<Light>()!.Intensity);
        Send(play, 900, 0);
        play.Frame();
        Assert.Equal(0, weather.CurWeatherState);
    }

    /// <summary>
    /// Day runs from minute 360 up to, but not including, 1080, counted within a day of 1440
    /// minutes: 2740 leaves 1300, which is night.
    /// </summary>
    [Theory]
    [InlineData(1300, true)] // 21:40
    [InlineData(1080, true)] // 18:00, the sun on the horizon going down
    [InlineData(359, true)] // 5:59
    [InlineData(360, false)] // 6:00
    [InlineData(720, false)]
    [InlineData(1079, false)]
    [InlineData(1440 + 1300, true)] // the next day's evening
    public void A_clear_sky_shows_the_moon_while_the_sun_is_down_and_the_sun_by_day(int minute, bool night)
    {
        Send(play, minute, 0);
        play.Frame();
        Assert.Equal(night ? Holdout.Game.Scenes.GameIcons.ClearNight : Holdout.Game.Scenes.GameIcons.Sunny, weather.WeatherImage!.Sprite);
        Assert.Equal("晴天", WeatherSystem.WeatherInfo);
    }

    [Fact]
    public void Rain_at_night_shows_rain_and_the_moon_comes_back_when_it_clears_and_goes_at_dawn()
    {
        Send(play, 1300, 1);
        play.Frame();
        Assert.Equal(Holdout.Game.Scenes.GameIcons.Rain, weather.WeatherImage!.Sprite);
        Send(play, 1310, 0);
        play.Frame();
        Assert.Equal(Holdout.Game.Scenes.GameIcons.ClearNight, weather.WeatherImage.Sprite);
        Send(play, 1440 + 360, 0);
        play.Frame();
        Assert.Equal(Holdout.Game.Scenes.GameIcons.Sunny, weather.WeatherImage.Sprite);
    }

    [Fact]
    public void Creation_resets_the_name_and_asks_once()
    {
        // The name is static and survives a scene load, so a stale value is planted to prove that
        // creation resets it.
        WeatherSystem.WeatherInfo = "大雨";
        // Drops what was sent earlier, so that only queries made after the reload are counted;
        // three frames give a repeated query time to show.
        play.TakeSent();
        play.Host.Scenes.LoadScene("GameScene");
        play.Frame(3);
        Assert.Equal("晴天", WeatherSystem.WeatherInfo);
        Assert.Single(play.TakeSent(), f => f.Head == ClientHead.WeatherQuery);
    }
}
