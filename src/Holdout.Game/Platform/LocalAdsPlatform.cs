using System.Globalization;

namespace Holdout.Game.Platform;

/// <summary>
/// The game's own advertising service: a rewarded "video" is an in-game overlay of a made-up sponsor that
/// counts down and can be closed at any time. Time passes only when <see cref="Advance"/> is called (by the
/// overlay, once a frame), so loading and playing follow the game's frames.
/// </summary>
public sealed class LocalAdsPlatform(AdsSettings settings) : IAdsPlatform
{
    public const string Sponsor = "荒原补给站";
    public const string SponsorSlogan = "末日求生，补给先行 —— 荒原补给站，全天候为幸存者送达净水、罐头与弹药。";

    // Held weakly: an ad lives as long as the component that made it (with its scene), not as long as the service.
    private readonly List<WeakReference<LocalRewardedAd>> ads = [];
    private WeakReference<LocalRewardedAd>? showing;

    public AdsSettings Settings { get; } = settings ?? throw new ArgumentNullException(nameof(settings));

    public event Action<string, IReadOnlyDictionary<string, string>?>? Impression;

    public bool Initialized { get; private set; }

    /// <summary>The ad on screen, or null.</summary>
    public LocalRewardedAd? Showing
    {
        get => showing != null && showing.TryGetTarget(out var ad) && ad.State == AdState.Showing ? ad : null;
        private set => showing = value == null ? null : new WeakReference<LocalRewardedAd>(value);
    }

    public Task InitializeAsync(string gameId)
    {
        if (gameId is not { Length: 7 } || !gameId.All(char.IsAsciiDigit))
            return Task.FromException(new PlatformException(1, $"无效的游戏ID: {gameId}"));
        Initialized = true;
        return Task.CompletedTask;
    }

    public IRewardedAd CreateRewardedAd(string adUnitId)
    {
        if (!Initialized) throw new PlatformException(1, "广告服务尚未初始化");
        if (adUnitId is not { Length: 7 } || !adUnitId.All(char.IsAsciiLetterOrDigit)) throw new PlatformException(2, $"无效的广告单元: {adUnitId}");
        var ad = new LocalRewardedAd(this, adUnitId);
        ads.Add(new WeakReference<LocalRewardedAd>(ad));
        return ad;
    }

    /// <summary>Moves loading and the video on by a frame's time.</summary>
    public void Advance(float seconds)
    {
        for (int i = ads.Count - 1; i >= 0; i--)
        {
            if (ads[i].TryGetTarget(out var ad)) ad.Advance(seconds);
            else ads.RemoveAt(i);
        }
    }

    /// <summary>A rewarded ad of the local service.</summary>
    public sealed class LocalRewardedAd : IRewardedAd
    {
        private readonly LocalAdsPlatform service;
        private float left;

        internal LocalRewardedAd(LocalAdsPlatform service, string adUnitId)
        {
            this.service = service;
            AdUnitId = adUnitId;
        }

        public string AdUnitId { get; }

        public AdState State { get; private set; }

        /// <summary>Seconds of video left while showing; the reward is earned when it reaches 0.</summary>
        public float SecondsLeft => State == AdState.Showing ? MathF.Max(left, 0f) : 0f;

        public bool Rewarded { get; private set; }

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Shown;
        public event Action<string>? FailedToShow;
        public event Action? Closed;
        public event Action? Clicked;
        public event Action<string, string>? UserRewarded;

        public void Load()
        {
            if (State is AdState.Loading or AdState.Showing) return;
            State = AdState.Loading;
            left = service.Settings.LoadSeconds;
        }

        public void Show()
        {
            if (State != AdState.Loaded)
            {
                FailedToShow?.Invoke("广告尚未加载完成");
                return;
            }
            State = AdState.Showing;
            Rewarded = false;
            left = service.Settings.VideoSeconds;
            service.Showing = this;
            Shown?.Invoke();
            service.Impression?.Invoke(AdUnitId, new Dictionary<string, string>
            {
                ["sponsor"] = Sponsor,
                ["format"] = "rewarded",
                ["seconds"] = service.Settings.VideoSeconds.ToString(CultureInfo.InvariantCulture),
            });
        }

        /// <summary>The player clicked the sponsor's text.</summary>
        public void Click()
        {
            if (State == AdState.Showing) Clicked?.Invoke();
        }

        /// <summary>The player closed the ad, at the end or early.</summary>
        public void Close()
        {
            if (State != AdState.Showing) return;
            State = AdState.Unloaded;
            if (service.Showing == this) service.Showing = null;
            Closed?.Invoke();
        }

        internal void Advance(float seconds)
        {
            if (State == AdState.Loading)
            {
                left -= seconds;
                if (left > 0f) return;
                if (service.Settings.FailLoad)
                {
                    State = AdState.Unloaded;
                    FailedToLoad?.Invoke("没有可播放的广告");
                }
                else
                {
                    State = AdState.Loaded;
                    Loaded?.Invoke();
                }
            }
            else if (State == AdState.Showing && !Rewarded)
            {
                left -= seconds;
                if (left > 0f) return;
                Rewarded = true;
                UserRewarded?.Invoke("游戏币", "1000");
            }
        }
    }
}
