using Holdout.Engine.Core;

namespace Holdout.Game.Platform;

/// <summary>Starts the real-name and play-time control and keeps its latest verdict.</summary>
public sealed class PlatformAntiAddiction : Component
{
    public static int code;
    public static IReadOnlyDictionary<string, string> extras = new Dictionary<string, string>();

    protected override void Awake() => Init();

    public void Init() => StorePlatform.Sdk.StartAntiAddiction(PlatformInit.ClientID, limitPlayTime: true, limitPayment: false,
        showSwitchAccount: false, antiAddictionCallback, antiAddictionException);

    public void antiAddictionCallback(int verdict, IReadOnlyDictionary<string, string> extra)
    {
        code = verdict;
        extras = extra ?? new Dictionary<string, string>();
    }

    public void antiAddictionException(string message) => Node.Host?.Log.Debug("防沉迷异常:" + message);
}
