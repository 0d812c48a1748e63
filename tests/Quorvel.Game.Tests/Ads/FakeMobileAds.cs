/*
 * Stands in for the advertising network by recording what it is asked to do and letting the test
 * decide what happens next. Each create call appends a FakeAd to the list of its kind, and the
 * test reaches the newest through interstitial or rewardedVideo. Raise methods run the listeners
 * on the calling thread; work passed to RunOnMainThread waits in a queue that Update empties at
 * the next frame.
 */
using System.Collections.Concurrent;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>
/// An advertising network the tests drive by hand: its adverts load when told, and its callbacks are raised from
/// the test (or another thread) and handed to the main thread at the next frame, as a real network's are.
/// </summary>
internal sealed class FakeMobileAds : Component, IMobileAds
{
    /// <summary>
    /// Concurrent because a callback raised on another thread may add to it while the main thread
    /// takes from it.
    /// </summary>
    private readonly ConcurrentQueue<Action> m_mainThread = new();

    public int initializeCalls { get; private set; }

    /// <summary>
    /// Null until Initialize is called. The network counts as answered when the test invokes it,
    /// not before.
    /// </summary>
    public Action? initialized { get; private set; }

    public RequestConfiguration? configuration { get; private set; }

    public IReadOnlyList<MediationConsent> consents { get; private set; } = [];

    public List<FakeAd> banners { get; } = [];

    /// <summary>
    /// Destroyed adverts stay in the list, so a test can still check that an old one was released
    /// and how many were requested.
    /// </summary>
    public List<FakeAd> interstitials { get; } = [];

    public List<FakeAd> rewardedVideos { get; } = [];

    /// <summary>New adverts are loaded as soon as they are asked to load.</summary>
    public bool fill { get; set; } = true;

    public FakeAd? interstitial => interstitials.Count == 0 ? null : interstitials[^1];

    public FakeAd? rewardedVideo => rewardedVideos.Count == 0 ? null : rewardedVideos[^1];

    public void SetiOSAppPauseOnBackground(bool pause)
    {
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => this.configuration = configuration;

    public void SetMediationConsents(IReadOnlyList<MediationConsent> consents) => this.consents = consents;

    public void Initialize(Action completed)
    {
        initializeCalls++;
        initialized = completed;
    }

    public IBannerView CreateBannerView(string adUnitID, AdSize size, AdPosition position) => Add(banners, adUnitID);

    public IInterstitialAd CreateInterstitialAd(string adUnitID) => Add(interstitials, adUnitID);

    public IRewardedAd CreateRewardedAd(string adUnitID) => Add(rewardedVideos, adUnitID);

    public void RunOnMainThread(Action action) => m_mainThread.Enqueue(action);

    protected override void Update()
    {
        // The count is taken first, so an action queued by a running action waits for the next
        // frame: with two waiting and the first adding a third, two run now and the third later.
        int count = m_mainThread.Count;
        for (int i = 0; i < count && m_mainThread.TryDequeue(out Action? action); i++)
        {
            action();
        }
    }

    private FakeAd Add(List<FakeAd> list, string adUnitID)
    {
        var ad = new FakeAd(this, adUnitID);
        list.Add(ad);
        return ad;
    }

    /// <summary>
    /// One class serves the three kinds of advert, which lets a single Add method create them;
    /// events that do not belong to a kind simply have no listeners.
    /// </summary>
    internal sealed class FakeAd(FakeMobileAds network, string adUnitID) : IBannerView, IInterstitialAd, IRewardedAd
    {
        public event Action? OnAdLoaded;

        public event Action<string>? OnAdFailedToLoad;

        public event Action? OnAdOpening;

        public event Action? OnAdClosed;

        public event Action? OnAdLeavingApplication;

        public event Action<string>? OnAdFailedToShow;

        public event Action? OnUserEarnedReward;

        public string adUnitID { get; } = adUnitID;

        /// <summary>
        /// Set by LoadAd or by the test. Show and the raise methods do not clear it, so a used
        /// advert must be marked by hand.
        /// </summary>
        public bool loaded { get; set; }

        public bool destroyed { get; private set; }

        public int loads { get; private set; }

        public int shows { get; private set; }

        public bool hasListeners => OnAdClosed != null || OnAdOpening != null;

        /// <summary>
        /// The outcome follows fill at this moment and is set at once, without raising a loaded or
        /// failed event.
        /// </summary>
        public void LoadAd(AdRequest request)
        {
            loads++;
            loaded = network.fill;
        }

        public bool IsLoaded() => loaded;

        public void Show() => shows++;

        public void Destroy() => destroyed = true;

        public void RaiseClosed() => OnAdClosed?.Invoke();

        public void RaiseOpening() => OnAdOpening?.Invoke();

        public void RaiseEarned() => OnUserEarnedReward?.Invoke();

        public void RaiseFailedToShow() => OnAdFailedToShow?.Invoke("failed");

        public void RaiseEverythingElse()
        {
            OnAdLoaded?.Invoke();
            OnAdFailedToLoad?.Invoke("failed");
            OnAdLeavingApplication?.Invoke();
        }
    }
}
