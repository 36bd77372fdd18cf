using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;

namespace Holdout.Game.UI;

/// <summary>
/// The small notice "服务器无响应，N 秒后断开" while the server has been silent for more than a few seconds,
/// counting down to the watchdog's drop and gone with the next echo. Its texts are made once, so a silent
/// frame allocates nothing.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class SilenceCountdown : Component
{
    public OnlineSystem? online;
    public Node? Notice;
    public Text? NoticeText;

    private readonly string[] texts = Enumerable.Range(0, OnlineSystem.SilenceTimeoutSeconds + 2)
        .Select(Format).ToArray();

    private int shown = -1;

    /// <summary>The notice for n seconds left.</summary>
    public static string Format(int seconds) => $"服务器无响应，{seconds} 秒后断开";

    protected override void Update()
    {
        int seconds = online.Alive()?.SecondsUntilSilenceDrop() ?? -1;
        if (seconds == shown) return;
        shown = seconds;
        Notice.Alive()?.SetActive(seconds >= 0);
        if (seconds >= 0 && NoticeText.Exists())
            NoticeText!.Content = seconds < texts.Length ? texts[seconds] : Format(seconds);
    }
}
