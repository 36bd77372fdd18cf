using System.Text.Json;
using Holdout.Engine.Core;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Platform;

/// <summary>
/// Keeps one rewarded ad ready and shows it on the watch button. Before the video the server is told
/// (a heartbeat marked 2) and the connection's watchdog is given a minute, as no clock syncs may arrive
/// while it plays; each close claims the reward, which the server alone grants or refuses.
/// </summary>
#pragma warning disable CA1051, IDE1006, CS8981 // scene-wired fields; the lower-case name is the one the game uses
public sealed class adsSystem : Component
{
    public const int BeforeAdvertisement = 2;
    public const int WatchdogGraceSeconds = 60;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public IRewardedAd? ad;
    public string adUnitId;
    public string gameId;
    public OnlineSystem? onlineSystem;

    public adsSystem()
    {
        adUnitId = AdsPlatform.Settings.AdUnitId;
        gameId = AdsPlatform.Settings.GameId;
    }

    protected override void Start()
    {
        if (!onlineSystem.Exists()) onlineSystem = Host.Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
        _ = InitServices();
    }

    /// <summary>Starts the services; when they are up the ad is made and loaded. There is no retry.</summary>
    public async Task InitServices()
    {
        try
        {
            await AdsPlatform.Sdk.InitializeAsync(gameId);
            InitializationComplete();
        }
#pragma warning disable CA1031 // any failure of the outside service is logged, as it says, and leaves no ad
        catch (Exception ex)
#pragma warning restore CA1031
        {
            InitializationFailed(ex);
        }
    }

    private void InitializationComplete()
    {
        SetupAd();
        ad!.Load();
    }

    private void InitializationFailed(Exception error) => Log.Error("Initialization Failed: " + error.Message);

    /// <summary>Creates the ad and hears its events.</summary>
    public void SetupAd()
    {
        var created = AdsPlatform.Sdk.CreateRewardedAd(adUnitId);
        ad = created;
        created.Loaded += AdLoaded;
        created.FailedToLoad += AdFailedLoad;
        created.Shown += AdShown;
        created.FailedToShow += AdFailedShow;
        created.Closed += AdClosed;
        created.Clicked += AdClicked;
        created.UserRewarded += UserRewarded;
        AdsPlatform.Sdk.Impression += ImpressionEvent;
    }

    /// <summary>The watch button: only a loaded ad is shown; in any other state nothing happens.</summary>
    public void ShowAd()
    {
        if (ad?.State != AdState.Loaded) return;
        onlineSystem.Alive()?.sendHeartPack(BeforeAdvertisement);
        OnlineSystem.NetTime = Host.Clock.UnixSeconds + WatchdogGraceSeconds;
        ad.Show();
    }

    private void AdClosed()
    {
        onlineSystem.Alive()?.Send(new AdRewardClaim(PlayerManager.myID));
        ad?.Load();
        Log.Debug("Ad has closed");
    }

    private void AdLoaded() => Log.Debug("Ad loaded");

    private void AdFailedLoad(string message) => Log.Error("Failed to load ad\n" + message);

    private void AdShown() => Log.Debug("Ad shown!");

    private void AdFailedShow(string message) => Log.Error(message);

    private void AdClicked() => Log.Debug("Ad has been clicked");

    private void UserRewarded(string type, string amount) => Log.Debug("Received reward: type:" + type + "; amount:" + amount);

    private void ImpressionEvent(string unitId, IReadOnlyDictionary<string, string>? data) =>
        Log.Debug("Impression event from ad unit id " + unitId + " " + ImpressionText(data));

    /// <summary>The impression's data as indented JSON, or "null" when there is none.</summary>
    public static string ImpressionText(IReadOnlyDictionary<string, string>? data) =>
        data == null ? "null" : JsonSerializer.Serialize(data, Indented);

    protected override void OnDestroy()
    {
        if (ad != null) AdsPlatform.Sdk.Impression -= ImpressionEvent;
    }
}
#pragma warning restore CA1051, IDE1006, CS8981
