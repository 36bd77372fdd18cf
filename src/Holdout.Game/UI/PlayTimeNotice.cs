using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Platform;
using Holdout.Game.Scenes;

namespace Holdout.Game.UI;

/// <summary>
/// While the play-time control has granted limited time: the time left in a corner of the HUD, a notice
/// ("游戏时间还剩 N 分钟") at 10, 5 and 1 minutes left, and at 0 the end of play: the play-time control is
/// told the game is left, the verdict becomes the time-limit one and the game returns to the login screen,
/// which shows why and offers no way back in. The time text is made again only when its second changes.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class PlayTimeNotice : Component
{
    /// <summary>How long a warning stays on screen.</summary>
    public const long WarningShownMilliseconds = 8000;

    public Node? RemainingPanel;
    public Text? RemainingText;
    public Node? Warning;
    public Text? WarningText;

    private long shownSeconds = -1;
    private long warningUntil;

    protected override void Update()
    {
        var limit = PlayTimeLimit.Current;
        long now = Host.Clock.UnixMilliseconds;
        long left = limit.RemainingMilliseconds(now);
        RemainingPanel.Alive()?.SetActive(left >= 0);
        if (left >= 0 && (left + 999) / 1000 != shownSeconds && RemainingText.Exists())
        {
            shownSeconds = (left + 999) / 1000;
            RemainingText!.Content = PlayTimeLimit.Format(left);
        }

        int minutes = limit.TakeWarning(now);
        if (minutes > 0 && WarningText.Exists())
        {
            WarningText!.Content = PlayTimeLimit.WarningText(minutes);
            Warning.Alive()?.SetActive(true);
            warningUntil = now + WarningShownMilliseconds;
        }
        else if (now >= warningUntil && Warning.Alive() is { ActiveSelf: true } shown)
        {
            shown.SetActive(false);
        }

        if (limit.UsedUp(now)) Stop(limit);
    }

    private void Stop(PlayTimeLimit limit)
    {
        limit.Stop();
        Log.Debug("游戏时间已用完，返回登录界面");
        StorePlatform.Sdk.LeaveGame();
        // A fresh check, so the login screen shows the platform's own answer once it comes.
        if (PlatformLogin.platformUser is { } user) StorePlatform.Sdk.CheckUser(useStoreAccount: true, user.ObjectId);
        Host.Scenes.LoadScene(SceneNames.Start);
    }
}
