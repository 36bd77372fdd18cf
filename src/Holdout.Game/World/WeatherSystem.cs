using System.Collections.Immutable;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Scenes;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.World;

/// <summary>
/// The day and the weather, on "天气系统": asks once for them, turns the sun by the game clock, and when
/// the weather number changes switches the effect nodes, the sun's brightness, the icon and the name. A
/// clear sky shows the sun's icon by day and <see cref="NightIcon"/> (the moon) while the sun is below the
/// horizon, from 18:00 to 6:00 of the game clock.
/// </summary>
public sealed class WeatherSystem : Component
{
    public static string WeatherInfo = "晴天";

    public int CurTime = -1;
    public int CurWeather = -1;
    public int CurWeatherState;
    public Node? Sun;
    public float PerMAngles = 0.25f;
    public Image? WeatherImage;
    public List<WeatherIcon> WeatherImageList = [];
    public List<Node?> WeatherList = [];
    public OnlineSystem? onlineSystem;

    /// <summary>The icon of a clear night; none keeps the clear day's icon at night too.</summary>
    public WeatherIcon? NightIcon;

    /// <summary>Sun intensity by weather number: sunny, light rain, heavy rain.</summary>
    public static readonly ImmutableArray<float> SunIntensity = [6f, 3f, 1.5f];

    public static readonly ImmutableArray<string> Names = ["晴天", "小雨", "大雨"];

    protected override void OnCloned(CloneMap map)
    {
        WeatherImageList = [.. WeatherImageList];
        WeatherList = [.. WeatherList.Select(n => n == null ? null : map.Map(n))];
    }

    protected override void Awake()
    {
        WeatherInfo = "晴天";
        onlineSystem = Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
        GetWeatherData();
    }

    public void GetWeatherData() => onlineSystem?.Alive()?.Send(new WeatherQuery());

    /// <summary>Pitch = minutes x 0.25 - 90 degrees, yaw 30: below the horizon at midnight, overhead at noon.</summary>
    public void SunMove()
    {
        if (Sun.Exists()) Sun!.EulerAngles = new System.Numerics.Vector3(PerMAngles * CurTime - 90f, 30f, 0f);
    }

    protected override void Update()
    {
        if (CurWeather != CurWeatherState) WeatherChange();
        ShowClearSky();
    }

    /// <summary>Whether the sun is below the horizon at a game minute: before 6:00 or from 18:00 on.</summary>
    public static bool IsNight(int minute)
    {
        int hour = minute / 60 % 24;
        return hour < 6 || hour >= 18;
    }

    /// <summary>While the clear weather is shown and the clock is known, the sun's or the moon's icon by the hour.</summary>
    private void ShowClearSky()
    {
        if (CurWeatherState != 0 || CurTime < 0 || WeatherImageList.Count == 0 || WeatherImage.Alive() is not { } image) return;
        var icon = NightIcon is { } night && IsNight(CurTime) ? night : WeatherImageList[0];
        if (ReferenceEquals(image.Sprite, icon.Sprite) && (icon.Sprite != null || image.Color == icon.Color)) return;
        Show(image, icon);
    }

    private static void Show(Image image, WeatherIcon icon)
    {
        image.Sprite = icon.Sprite;
        image.Color = icon.Sprite != null ? Color.White : icon.Color;
        var symbol = image.Node.Child("图标")?.GetComponent<Text>();
        if (symbol != null) symbol.Content = icon.Symbol;
    }

    public void WeatherChange()
    {
        if (CurWeatherState >= 1 && CurWeatherState < WeatherList.Count) WeatherList[CurWeatherState]?.Alive()?.SetActive(false);
        if (CurWeather is >= 0 and <= 2)
        {
            var light = Sun?.Alive()?.GetComponent<Light>();
            if (light != null) light.Intensity = SunIntensity[CurWeather];
            if (WeatherImage.Exists() && CurWeather < WeatherImageList.Count) Show(WeatherImage!, WeatherImageList[CurWeather]);
            WeatherInfo = Names[CurWeather];
        }
        if (CurWeather >= 0 && CurWeather < WeatherList.Count && WeatherList[CurWeather] != null)
        {
            WeatherList[CurWeather]!.Alive()?.SetActive(true);
            CurWeatherState = CurWeather;
        }
    }

    /// <summary>The colour of the light of a clear day (the sun's intensity of 6 is full daylight).</summary>
    public static readonly Color Daylight = new(1f, 0.96f, 0.88f);

    /// <summary>The messages this component owns: the time of day and the weather.</summary>
    internal static void RegisterMessages(OnlineSystem online) =>
        online.Register<WeatherState>(m =>
        {
            var weather = online.weatherSystem?.Alive();
            if (weather == null) return;
            weather.CurTime = m.CurTime;
            weather.CurWeather = m.CurWeather;
            weather.SunMove();
        });
}
