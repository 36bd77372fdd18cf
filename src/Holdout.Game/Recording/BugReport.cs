using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Net;

namespace Holdout.Game.Recording;

/// <summary>
/// Makes a bug bundle (<see cref="BugBundle"/>) on F12 or when <see cref="Make"/> is called (the settings
/// window's "生成错误报告"), and announces its path in a short notice. Until the host says where the pieces
/// come from (<see cref="Sources"/>), a bundle cannot be made and the notice says so.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class BugReport : Component
{
    /// <summary>Seconds the notice stays.</summary>
    public const float NoticeSeconds = 8f;

    public OnlineSystem? online;
    public Node? Notice;
    public Text? NoticeText;

    /// <summary>Where the pieces of a bundle are; set by the host.</summary>
    public BugBundleSources? Sources;

    /// <summary>A PNG of the window's current frame; set by a host with a window.</summary>
    public Func<byte[]?>? CaptureScreen;

    private Action? hide;

    /// <summary>The last bundle written; null before the first.</summary>
    public string? LastPath { get; private set; }

    /// <summary>The notice's message for a bundle written to that path.</summary>
    public static string Written(string path) => $"错误报告已生成: {path}";

    protected override void Update()
    {
        // F12 works while typing too (a bug seen in chat is reported from chat): the desktop passes the function keys then.
        if (Host.Input.WasKeyPressed(Key.F12)) Make();
    }

    /// <summary>Writes a bundle and shows where; returns its path, or null when it could not be written (the notice says why).</summary>
    public string? Make()
    {
        var network = online.Alive();
        if (Sources == null || network == null)
        {
            Show("无法生成错误报告: 没有数据目录");
            return null;
        }
        try
        {
            byte[]? screenshot = null;
            try { screenshot = CaptureScreen?.Invoke(); }
            catch (Exception ex) when (ex is InvalidOperationException or IOException or NotSupportedException)
            {
                Host.Log.Error($"错误报告的截图失败: {ex.Message}");
            }
            LastPath = BugBundle.Write(Sources, network, Host.Clock.Now, screenshot);
            Host.Log.Debug($"错误报告已生成: {LastPath}");
            Show(Written(LastPath));
            return LastPath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"错误报告生成失败: {ex.Message}");
            Show($"错误报告生成失败: {ex.Message}");
            return null;
        }
    }

    private void Show(string text)
    {
        if (NoticeText.Exists()) NoticeText!.Content = text;
        var notice = Notice.Alive();
        if (notice == null) return;
        notice.SetActive(true);
        hide ??= () => Notice.Alive()?.SetActive(false);
        CancelInvoke(hide);
        Invoke(hide, NoticeSeconds);
    }
}
