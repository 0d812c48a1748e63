using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Shows the game's adverts through a mobile ads network: one banner at the bottom, interstitials between levels
/// and on returning to the game, rewarded videos the player chooses. It owns the rules of when an advert may
/// show, keeps one interstitial and one rewarded video loaded, mutes the music while a full-screen advert plays
/// and tells the game through its events. A shown-event always comes, at once when nothing could show.
/// </summary>
public sealed class AdvertisingManager : ManagerBase
{
    public enum State
    {
        INITIAL = 0,
        INITIALIZING = 1,
        IDLE = 2,
        INTERSTITIAL = 3,
        REWARDED_VIDEO = 4,
        WAITING_FOR_CONSENT = 5,
    }

    public static readonly TimeSpan INTERSTITIAL_PAUSE_THRESHOLD = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan INTERSTITIAL_CHECK_INTERVAL = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan REWARDED_VIDEO_CHECK_INTERVAL = TimeSpan.FromSeconds(5);

    private const string IOS_PLATFORM = "ios";

    // Longer than any run of the game; a remote interval beyond it is as good as "never again".
    private const double LONGEST_INTERVAL_SECONDS = 1e11;

    /// <summary>The mediation adapters' consents, by slot: the network maps the slots to its adapters.</summary>
    private static readonly MediationConsent[] MEDIATION_CONSENTS =
    [
        new(1, gdprApplies: true, consentGiven: false, consentString: "", DataUseConsent.Unset),
        new(2, gdprApplies: false, consentGiven: true, consentString: "", DataUseConsent.Unset),
        new(3, gdprApplies: false, consentGiven: true, consentString: "1", DataUseConsent.Unset),
        new(4, gdprApplies: true, consentGiven: false, consentString: "myGdprConsentString", DataUseConsent.Unset),
        new(5, gdprApplies: false, consentGiven: false, consentString: "", DataUseConsent.NonBehavioral),
    ];

    // Ad unit ids, settings of the scene.
    private string m_androidBannerID = "";
    private string m_androidInterstitialID = "";
    private string m_androidRewardedVideoID = "";
    private string m_iOSBannerID = "";
    private string m_iOSInterstitialID = "";
    private string m_iOSRewardedVideoID = "";
    private bool m_showTestAds = false;
    private List<string> m_testDeviceIDs = [];

    // The network the adverts come from, a setting of the scene.
    private IMobileAds? m_mobileAds = null;

    private State m_state = State.INITIAL;
    private IBannerView? m_bannerView;
    private IInterstitialAd? m_interstitialAd;
    private IRewardedAd? m_rewardedAd;
    private DateTime m_pauseTimestamp = DateTime.MinValue;
    private DateTime m_interstitialShownTimestamp = DateTime.MinValue;
    private TimeSpan m_interstitialMinimumInterval = TimeSpan.FromSeconds(20);
    private DateTime m_interstitialCheckTimestamp = DateTime.MinValue;
    private DateTime m_rewardedVideoCheckTimestamp = DateTime.MinValue;
    private volatile bool m_rewardedVideoCompleted;
    private float m_musicVolume = 1f;

    // The network's callbacks, made once so they can be detached; each hands its work to the main thread.
    private readonly Action m_onInitialized;
    private readonly Action m_onBannerOpening;
    private readonly Action m_onInterstitialOpening;
    private readonly Action m_onInterstitialClosed;
    private readonly Action m_onRewardedVideoOpening;
    private readonly Action<string> m_onRewardedVideoFailedToShow;
    private readonly Action m_onRewardedVideoClosed;
    private readonly Action m_onRewardedVideoEarned;
    private readonly Action m_ignore = static () => { };
    private readonly Action<string> m_ignoreFailure = static _ => { };

    public AdvertisingManager()
    {
        m_onInitialized = () => RunOnMainThread(OnInitializedMain);
        m_onBannerOpening = () => RunOnMainThread(static () => OnBannerClicked?.Invoke());
        m_onInterstitialOpening = () => RunOnMainThread(static () => OnInterstitialClicked?.Invoke());
        m_onInterstitialClosed = () => RunOnMainThread(OnInterstitialClosedMain);
        m_onRewardedVideoOpening = () => RunOnMainThread(static () => OnRewardedVideoClicked?.Invoke());
        m_onRewardedVideoFailedToShow = _ => RunOnMainThread(OnRewardedVideoFailedToShowMain);
        m_onRewardedVideoClosed = () => RunOnMainThread(OnRewardedVideoClosedMain);

        // The one callback that touches no state of the game, so it needs no hand-over.
        m_onRewardedVideoEarned = () => m_rewardedVideoCompleted = true;
    }

    public static event Action? OnBannerShown;

    public static event Action? OnBannerHidden;

    public static event Action? OnBannerClicked;

    /// <summary>The interstitial step is over: shown and closed, or not shown at all.</summary>
    public static event Action? OnInterstitialShown;

    public static event Action? OnInterstitialClicked;

    /// <summary>The rewarded-video step is over; true only when the reward was earned.</summary>
    public static event Action<bool>? OnRewardedVideoShown;

    public static event Action? OnRewardedVideoClicked;

    public static AdvertisingManager? instance { get; private set; }

    public State state => m_state;

    /// <summary>Whether the next return to the game may show an interstitial.</summary>
    public bool showInterstitialOnResume { get; set; } = true;

    /// <summary>A banner has been requested and not hidden.</summary>
    public bool bannerShowing { get; private set; }

    public bool fullScreenAdShowing => m_state is State.INTERSTITIAL or State.REWARDED_VIDEO;

    /// <summary>The player has not bought ad removal.</summary>
    public bool adsEnabled => !Profile.instance.player.adsRemoved;

    /// <summary>The network's main-thread hand-over, in use; the network is a setting of the scene.</summary>
    internal IMobileAds? mobileAds
    {
        get => m_mobileAds;
        set => m_mobileAds = value;
    }

    private static bool ios => string.Equals(Application.platform, IOS_PLATFORM, StringComparison.OrdinalIgnoreCase);

    private string bannerID => ios ? m_iOSBannerID : m_androidBannerID;

    private string interstitialID => ios ? m_iOSInterstitialID : m_androidInterstitialID;

    private string rewardedVideoID => ios ? m_iOSRewardedVideoID : m_androidRewardedVideoID;

    public override void Init()
    {
        if (!Profile.instance.player.consentGranted)
        {
            m_state = State.WAITING_FOR_CONSENT;
            return;
        }

        if (m_initialized || m_state == State.INITIALIZING)
        {
            return;
        }

        bannerShowing = false;
        m_interstitialMinimumInterval = ToInterval(Config.instance.GetValue("ads.interstitials.minimumInterval", 20f));
        m_interstitialShownTimestamp = DateTime.MinValue;
        m_interstitialCheckTimestamp = DateTime.MinValue;
        m_rewardedVideoCheckTimestamp = DateTime.MinValue;
        showInterstitialOnResume = true;
        m_showTestAds = false;

        if (m_mobileAds == null)
        {
            Log.Warning("[AdvertisingManager] No advertising network in the scene; the game goes on without adverts");
            m_state = State.INITIAL;
            return;
        }

        m_mobileAds.SetiOSAppPauseOnBackground(true);
        m_mobileAds.SetRequestConfiguration(new RequestConfiguration(
            tagForChildDirectedTreatment: false,
            testDeviceIDs: m_showTestAds ? ["SIMULATOR", .. m_testDeviceIDs] : []));
        m_mobileAds.SetMediationConsents(MEDIATION_CONSENTS);
        m_state = State.INITIALIZING;
        m_mobileAds.Initialize(m_onInitialized);
    }

    // ---- banner -----------------------------------------------------------------------------------------

    public bool CanShowBanner()
    {
        if (bannerShowing || !adsEnabled || m_mobileAds == null)
        {
            return false;
        }

        return Profile.instance.progress.level >= Config.instance.GetValue("ads.banners.minimumLevel", 0);
    }

    /// <summary>Requests the banner; the network shows it once loaded, without waiting for its start.</summary>
    public void ShowBanner()
    {
        if (!CanShowBanner())
        {
            return;
        }

        DestroyBannerView();
        IBannerView banner = m_mobileAds!.CreateBannerView(bannerID, AdSize.Banner, AdPosition.Bottom);
        banner.OnAdLoaded += m_ignore;
        banner.OnAdFailedToLoad += m_ignoreFailure;
        banner.OnAdOpening += m_onBannerOpening;
        banner.OnAdClosed += m_ignore;
        banner.OnAdLeavingApplication += m_ignore;
        m_bannerView = banner;
        banner.LoadAd(new AdRequest());
        bannerShowing = true;
        OnBannerShown?.Invoke();
    }

    /// <summary>Takes the banner away (ad removal); safe to call at any time.</summary>
    public void HideBanner()
    {
        bannerShowing = false;
        DestroyBannerView();
        OnBannerHidden?.Invoke();
    }

    // ---- interstitial -----------------------------------------------------------------------------------

    public bool CanShowInterstitial() => CanShowInterstitial(checkBusyOverlay: true);

    /// <summary>
    /// Shows the interstitial when the rules allow (or, with <paramref name="force"/>, whenever one exists);
    /// otherwise <see cref="OnInterstitialShown"/> is raised at once. The placement names the caller only.
    /// </summary>
    public void ShowInterstitial(string placement, bool force)
    {
        // Callers ask CanShowInterstitial first and may then raise the busy overlay while the advert comes,
        // so the overlay is not asked again here.
        if (m_interstitialAd != null && (force || CanShowInterstitial(checkBusyOverlay: false)))
        {
            CountIntervalFrom(WallClock.utcNow);
            m_state = State.INTERSTITIAL;
            MuteMusic();
            m_interstitialAd.Show();
            return;
        }

        OnInterstitialShown?.Invoke();
    }

    /// <summary>
    /// Lets the next interstitial come <paramref name="delay"/> seconds from now at the earliest. A delay only
    /// ever pushes the next interstitial later: one that would allow it sooner than the interval does is ignored.
    /// </summary>
    public void DelayInterstitial(float delay)
    {
        double seconds = float.IsNaN(delay) ? 0.0 : delay;
        CountIntervalFrom(Offset(WallClock.utcNow, seconds - m_interstitialMinimumInterval.TotalSeconds));
    }

    // ---- rewarded video ---------------------------------------------------------------------------------

    /// <summary>Whether a rewarded video is ready; ad removal and the player's level do not matter here.</summary>
    public bool CanShowRewardedVideo(bool forceCheck) =>
        m_state == State.IDLE && m_rewardedAd != null && m_rewardedAd.IsLoaded() && Application.internetReachable;

    /// <summary>Shows the rewarded video, or raises <see cref="OnRewardedVideoShown"/> with false at once.</summary>
    public void ShowRewardedVideo(string placement, bool force)
    {
        if (m_rewardedAd != null && (force || CanShowRewardedVideo(false)))
        {
            m_state = State.REWARDED_VIDEO;
            MuteMusic();
            m_rewardedVideoCompleted = false;
            m_rewardedAd.Show();
            return;
        }

        OnRewardedVideoShown?.Invoke(false);
    }

    // ---- frame and application events -------------------------------------------------------------------

    internal static void ResetForTests()
    {
        instance = null;
        OnBannerShown = null;
        OnBannerHidden = null;
        OnBannerClicked = null;
        OnInterstitialShown = null;
        OnInterstitialClicked = null;
        OnRewardedVideoShown = null;
        OnRewardedVideoClicked = null;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Log.Warning("Multiple instances of AdvertisingManager found");
            return;
        }

        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        switch (m_state)
        {
            case State.WAITING_FOR_CONSENT:
                if (Profile.instance.player.consentGranted)
                {
                    Init();
                }

                break;
            case State.IDLE:
                CheckInterstitial();
                CheckRewardedVideo();
                break;
            case State.REWARDED_VIDEO:
                CheckInterstitial();
                break;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        DateTime now = WallClock.utcNow;
        if (paused)
        {
            m_pauseTimestamp = now;
            return;
        }

        if (!m_initialized || now - m_pauseTimestamp <= INTERSTITIAL_PAUSE_THRESHOLD || !CanShowInterstitial())
        {
            return;
        }

        // A notification the player came back through has its own screen to show first.
        if (PlayServices.hasOpenedNotification)
        {
            return;
        }

        if (showInterstitialOnResume)
        {
            AnalyticsManager.ReportEvent("adStarted", "adType", "interstitial", "adName", "appResume");
            ShowInterstitial("appResume", false);
        }

        showInterstitialOnResume = true;
    }

    // ---- inner workings ---------------------------------------------------------------------------------

    private bool CanShowInterstitial(bool checkBusyOverlay)
    {
        if (m_state != State.IDLE || !adsEnabled || m_interstitialAd == null)
        {
            return false;
        }

        if (WallClock.utcNow - m_interstitialShownTimestamp <= m_interstitialMinimumInterval)
        {
            return false;
        }

        if (!m_interstitialAd.IsLoaded() || !Application.internetReachable)
        {
            return false;
        }

        if (Profile.instance.progress.level < Config.instance.GetValue("ads.interstitials.minimumLevel", 0))
        {
            return false;
        }

        return !checkBusyOverlay || BusyOverlay.instance is not { showing: true };
    }

    private void CheckInterstitial()
    {
        if (IsCheckDue(ref m_interstitialCheckTimestamp, INTERSTITIAL_CHECK_INTERVAL) && !(m_interstitialAd?.IsLoaded() ?? false))
        {
            LoadInterstitial();
        }
    }

    private void CheckRewardedVideo()
    {
        if (IsCheckDue(ref m_rewardedVideoCheckTimestamp, REWARDED_VIDEO_CHECK_INTERVAL) && !(m_rewardedAd?.IsLoaded() ?? false))
        {
            LoadRewardedVideo();
        }
    }

    /// <summary>Whether a background load check is due; if so, the check is counted from now.</summary>
    private bool IsCheckDue(ref DateTime checkTimestamp, TimeSpan interval)
    {
        DateTime now = WallClock.utcNow;
        if (!m_initialized || now - checkTimestamp < interval)
        {
            return false;
        }

        checkTimestamp = now;
        return true;
    }

    private void LoadInterstitial()
    {
        if (m_interstitialAd != null)
        {
            DetachInterstitial(m_interstitialAd);
            m_interstitialAd.Destroy();
        }

        IInterstitialAd ad = m_mobileAds!.CreateInterstitialAd(interstitialID);
        ad.OnAdLoaded += m_ignore;
        ad.OnAdFailedToLoad += m_ignoreFailure;
        ad.OnAdOpening += m_onInterstitialOpening;
        ad.OnAdClosed += m_onInterstitialClosed;
        ad.OnAdLeavingApplication += m_ignore;
        m_interstitialAd = ad;
        ad.LoadAd(new AdRequest());
    }

    private void DetachInterstitial(IInterstitialAd ad)
    {
        ad.OnAdLoaded -= m_ignore;
        ad.OnAdFailedToLoad -= m_ignoreFailure;
        ad.OnAdOpening -= m_onInterstitialOpening;
        ad.OnAdClosed -= m_onInterstitialClosed;
        ad.OnAdLeavingApplication -= m_ignore;
    }

    private void LoadRewardedVideo()
    {
        IRewardedAd ad = m_mobileAds!.CreateRewardedAd(rewardedVideoID);
        ad.OnAdLoaded += m_ignore;
        ad.OnAdFailedToLoad += m_ignoreFailure;
        ad.OnAdOpening += m_onRewardedVideoOpening;
        ad.OnAdFailedToShow += m_onRewardedVideoFailedToShow;
        ad.OnAdClosed += m_onRewardedVideoClosed;
        ad.OnUserEarnedReward += m_onRewardedVideoEarned;
        m_rewardedAd = ad;
        ad.LoadAd(new AdRequest());
    }

    private void DestroyBannerView()
    {
        if (m_bannerView == null)
        {
            return;
        }

        m_bannerView.OnAdLoaded -= m_ignore;
        m_bannerView.OnAdFailedToLoad -= m_ignoreFailure;
        m_bannerView.OnAdOpening -= m_onBannerOpening;
        m_bannerView.OnAdClosed -= m_ignore;
        m_bannerView.OnAdLeavingApplication -= m_ignore;
        m_bannerView.Destroy();
        m_bannerView = null;
    }

    private void RunOnMainThread(Action action) => m_mobileAds?.RunOnMainThread(action);

    private void OnInitializedMain()
    {
        if (m_state != State.INITIALIZING)
        {
            return;
        }

        m_state = State.IDLE;
        m_initialized = true;
    }

    private void OnInterstitialClosedMain()
    {
        // Only the advert on screen may end the step: a stray callback must not raise the event twice.
        if (m_state != State.INTERSTITIAL)
        {
            return;
        }

        // The interval is the player's rest between adverts, so it runs from the close.
        m_state = State.IDLE;
        CountIntervalFrom(WallClock.utcNow);
        RestoreMusic();
        OnInterstitialShown?.Invoke();
    }

    private void OnRewardedVideoFailedToShowMain()
    {
        if (m_state != State.REWARDED_VIDEO)
        {
            return;
        }

        m_state = State.IDLE;
        m_rewardedVideoCheckTimestamp = DateTime.MinValue;
        RestoreMusic();
        OnRewardedVideoShown?.Invoke(false);
    }

    private void OnRewardedVideoClosedMain()
    {
        if (m_state != State.REWARDED_VIDEO)
        {
            return;
        }

        m_state = State.IDLE;
        RestoreMusic();
        bool completed = m_rewardedVideoCompleted;
        if (completed)
        {
            DelayInterstitial(Config.instance.GetValue("ads.rewardedVideo.gracePeriod", 0f));
        }

        OnRewardedVideoShown?.Invoke(completed);
    }

    private void CountIntervalFrom(DateTime moment)
    {
        if (moment > m_interstitialShownTimestamp)
        {
            m_interstitialShownTimestamp = moment;
        }
    }

    // A remote value may be anything: no interval is negative, and none overflows the clock's arithmetic.
    private static TimeSpan ToInterval(float seconds) =>
        TimeSpan.FromSeconds(float.IsNaN(seconds) || seconds <= 0f ? 0.0 : Math.Min(seconds, LONGEST_INTERVAL_SECONDS));

    /// <summary>A moment some seconds from another, held within the calendar instead of overflowing.</summary>
    private static DateTime Offset(DateTime moment, double seconds)
    {
        double ticks = moment.Ticks + (seconds * TimeSpan.TicksPerSecond);
        if (ticks <= DateTime.MinValue.Ticks)
        {
            return DateTime.MinValue;
        }

        return ticks >= DateTime.MaxValue.Ticks ? DateTime.MaxValue : new DateTime((long)ticks, DateTimeKind.Utc);
    }

    private void MuteMusic()
    {
        if (MusicManager.instance is not { } music)
        {
            return;
        }

        m_musicVolume = music.volume;
        music.volume = 0f;

        // The mute is the advert's, not the player's: a save while the advert shows keeps the player's volume.
        Profile.instance.settings.audio.musicVolume = m_musicVolume;
    }

    private void RestoreMusic()
    {
        if (MusicManager.instance is { } music)
        {
            music.volume = m_musicVolume;
        }
    }
}
