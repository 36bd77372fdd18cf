using System.Collections.Immutable;
using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.Platform;

/// <summary>
/// The local advertising service's screen: moves the service on by each frame's time and, while one of its
/// ads plays, shows the sponsor's overlay with the countdown; the close button closes the ad at any time.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class LocalAdOverlay : Component
{
    public Node? Overlay;
    public Text? Countdown;

    private int shownSeconds = -1;

    /// <summary>The ad on screen, if the local service is the one in use.</summary>
    public LocalAdsPlatform.LocalRewardedAd? Playing => (AdsPlatform.Sdk as LocalAdsPlatform)?.Showing;

    protected override void Update()
    {
        if (AdsPlatform.Sdk is not LocalAdsPlatform local) return;
        local.Advance(Time.DeltaTime);
        var playing = local.Showing;
        var overlay = Overlay.Alive();
        if (overlay == null) return;
        if (overlay.ActiveSelf != (playing != null)) overlay.SetActive(playing != null);
        if (playing == null)
        {
            shownSeconds = -1;
            return;
        }
        int seconds = (int)MathF.Ceiling(playing.SecondsLeft);
        if (seconds == shownSeconds || Countdown == null) return;
        shownSeconds = seconds;
        Countdown.Content = CountdownText(seconds);
    }

    // The texts of the first minute are made once, so a playing ad's frames make no new strings.
    private static readonly ImmutableArray<string> Countdowns = [.. Enumerable.Range(0, 61).Select(MakeCountdownText)];

    public static string CountdownText(int seconds) => seconds >= 0 && seconds < Countdowns.Length ? Countdowns[seconds] : MakeCountdownText(seconds);

    private static string MakeCountdownText(int seconds) =>
        seconds > 0 ? seconds.ToString(CultureInfo.InvariantCulture) + " 秒后可获得奖励" : "已获得奖励，可以关闭广告";

    /// <summary>The close button: ends the ad whether or not it has run to its end.</summary>
    public void CloseAd() => Playing?.Close();

    /// <summary>A click on the sponsor's text.</summary>
    public void ClickAd() => Playing?.Click();
}
#pragma warning restore CA1051
