/*
 * Awake registers two callbacks with the store SDK; each verdict then lands in static fields that
 * PlatformLogin.check polls every frame.
 */
using Holdout.Engine.Core;

namespace Holdout.Game.Platform;

/// <summary>Starts the real-name and play-time control and keeps its latest verdict, with the play time it grants.</summary>
public sealed class PlatformAntiAddiction : Component
{
    /// <summary>
    /// Stays 0 until a verdict arrives, which the login screen shows as still checking;
    /// PlayTimeLimit.Stop also overwrites it with 1030.
    /// </summary>
    public static int code;
    public static IReadOnlyDictionary<string, string> extras = new Dictionary<string, string>();

    protected override void Awake() => Init();

    public void Init() => StorePlatform.Sdk.StartAntiAddiction(PlatformInit.ClientID, limitPlayTime: true, limitPayment: false,
        showSwitchAccount: false, antiAddictionCallback, antiAddictionException);

    public void antiAddictionCallback(int verdict, IReadOnlyDictionary<string, string> extra)
    {
        code = verdict;
        // Null becomes an empty dictionary because Granted and PlatformLogin.Decide throw on null.
        extras = extra ?? new Dictionary<string, string>();
        PlayTimeLimit.Current.Granted(code, extras, (Node.Host?.Clock.Provider ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds());
    }

    public void antiAddictionException(string message) => Node.Host?.Log.Debug("防沉迷异常:" + message);
}
