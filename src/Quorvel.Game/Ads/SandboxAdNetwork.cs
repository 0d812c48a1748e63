/*
 * Simulates an ads network inside the game's window, driven by one per-frame update on the main
 * thread. Advert objects put themselves on a shared loading list; the update counts them down,
 * rolls success or failure, and then runs the banner strip and the single full-screen slot.
 * Results are posted to a background thread, and a listener returns to the main thread through
 * RunOnMainThread, whose queue the next update drains first. The views are bound in Awake, so that
 * has to run before an advert can show. Apart from the two queues, the state is unlocked and
 * belongs to the main thread.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The desktop's advertising network: sample adverts drawn in the game's own window, clearly labelled as such.
/// A banner strip at the bottom, an interstitial that can be closed after a few seconds and a rewarded video
/// with a countdown. Loads answer after a delay and may fail, as the settings say; every callback comes from
/// the network's own thread, as a phone's network would send them.
/// </summary>
public sealed class SandboxAdNetwork : Component, IMobileAds
{
    public const string SAMPLE_LABEL_ID = "sandboxAdLabel";
    public const string REWARD_IN_ID = "sandboxAdRewardIn";
    public const string REWARD_EARNED_ID = "sandboxAdRewardEarned";
    public const string NO_FILL = "no fill";
    public const string NETWORK_ERROR = "network error";
    public const string SHOW_FAILED = "could not show";

    /// <summary>Seconds before a banner that found no advert asks again.</summary>
    public const float BANNER_RETRY_DELAY = 10f;

    /// <summary>
    /// Filled from other threads through RunOnMainThread and emptied only by Update, hence the
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Action> m_mainThread = new();
    /// <summary>
    /// Adverts waiting for an answer, each listed at most once; a destroyed one stays until the
    /// next StepLoads drops it.
    /// </summary>
    private readonly List<SandboxAd> m_loading = [];
    private CallbackThread? m_callbacks;
    private SandboxAdSettings? m_settings;
    private Random m_random = new();

    private bool m_starting;
    private float m_startTimer;
    /// <summary>
    /// Set exactly while m_starting is true, which is what lets StepStart use it without a null
    /// check.
    /// </summary>
    private Action? m_started;

    private SandboxBanner? m_banner;
    private bool m_bannerVisible;
    /// <summary>
    /// Negative means not measured since the banner last appeared or vanished, which forces a
    /// measurement even if the window's height is unchanged.
    /// </summary>
    private float m_bannerHeight = -1f;
    private int m_bannerScreenHeight;

    /// <summary>
    /// The one slot that interstitials and rewarded videos share; while it is taken, TryShow
    /// refuses any other advert. The timer, reward flag and shown seconds below describe this
    /// advert.
    /// </summary>
    private SandboxAd? m_fullScreen;
    private float m_fullScreenTimer;
    private bool m_rewardEarned;
    /// <summary>
    /// The number last written to a countdown. Countdowns are written only while time is left, so
    /// their value is at least 1 and -1 can stand for nothing written yet.
    /// </summary>
    private int m_shownSeconds = -1;

    private Element? m_bannerElement;
    private Element? m_interstitialElement;
    private Element? m_interstitialCloseButton;
    private Label? m_interstitialCountdown;
    private Element? m_rewardedElement;
    private Button? m_interstitialClose;
    private Button? m_rewardedClose;
    private Label? m_rewardedCountdown;
    private Image? m_rewardedProgress;

    /// <summary>The settings in use: the environment's unless a test gave its own.</summary>
    internal SandboxAdSettings settings
    {
        // Read from the environment on first use and then kept. The steps ask for it again each
        // frame, so replacing it also affects countdowns already running.
        get => m_settings ??= SandboxAdSettings.fromEnvironment;
        set => m_settings = value;
    }

    internal Random random
    {
        // Replaceable so that a seeded generator can make the load and show rolls repeatable.
        get => m_random;
        set => m_random = value;
    }

    internal RequestConfiguration? requestConfiguration { get; private set; }

    internal IReadOnlyList<MediationConsent> mediationConsents { get; private set; } = [];

    /// <summary>The network of the running scene, for the autoplayer and tests.</summary>
    internal static SandboxAdNetwork? current { get; private set; }

    /// <summary>The close button of the advert on screen while it can be clicked, otherwise nothing.</summary>
    internal Button? closeButton
    {
        get
        {
            // An interstitial's button is inactive until its close delay has passed, so the check
            // below yields null until then.
            Button? button = m_fullScreen is SandboxInterstitial ? m_interstitialClose : m_fullScreen is SandboxRewardedAd ? m_rewardedClose : null;
            return button != null && button.element.activeInHierarchy && button.IsInteractable() ? button : null;
        }
    }

    internal bool bannerVisible => m_bannerVisible;

    internal bool interstitialShowing => m_fullScreen is SandboxInterstitial;

    internal bool rewardedVideoShowing => m_fullScreen is SandboxRewardedAd;

    /// <summary>Actions handed to the main thread and not yet run.</summary>
    internal int pendingMainThreadActions => m_mainThread.Count;

    // ---- the network's operations -----------------------------------------------------------------------

    public void SetiOSAppPauseOnBackground(bool pause)
    {
        // A desktop window keeps running behind its adverts.
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => requestConfiguration = configuration;

    public void SetMediationConsents(IReadOnlyList<MediationConsent> consents) => mediationConsents = consents;

    /// <summary>
    /// Only starts a countdown; StepStart reports completion from a later Update, even with a delay
    /// of zero. A second call before that restarts the wait and replaces the first callback.
    /// </summary>
    public void Initialize(Action completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        m_started = completed;
        m_starting = true;
        m_startTimer = settings.loadDelay;
    }

    /// <summary>
    /// The arguments do not affect the sample. Only the banner created last is drawn and retried,
    /// so creating a new one hides the strip until that one has loaded.
    /// </summary>
    public IBannerView CreateBannerView(string adUnitID, AdSize size, AdPosition position)
    {
        var banner = new SandboxBanner(this);
        m_banner = banner;
        return banner;
    }

    public IInterstitialAd CreateInterstitialAd(string adUnitID) => new SandboxInterstitial(this);

    public IRewardedAd CreateRewardedAd(string adUnitID) => new SandboxRewardedAd(this);

    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_mainThread.Enqueue(action);
    }

    /// <summary>Blocks until every callback sent so far has run on the network's thread.</summary>
    internal bool WaitForCallbacks(TimeSpan timeout)
    {
        // Callbacks run in the order sent, so by the time this one sets the event all earlier ones
        // have finished. False means the timeout passed first. Actions those callbacks queued for
        // the main thread are not waited for, and a call from within a callback would wait on its
        // own thread.
        using var done = new ManualResetEventSlim();
        Post(done.Set);
        return done.Wait(timeout);
    }

    // ---- frame ------------------------------------------------------------------------------------------

    protected override void Awake()
    {
        // The first network to awake keeps the slot; OnDestroy clears it only for that same
        // instance, so another one's end does not disturb it.
        current ??= this;
        Utils.BindElement(ref m_bannerElement, "Banner", element, nullWarning: true);
        Utils.BindElement(ref m_interstitialElement, "Interstitial", element, nullWarning: true);
        Utils.BindElement(ref m_rewardedElement, "RewardedVideo", element, nullWarning: true);
        if (m_interstitialElement != null)
        {
            Utils.BindElement(ref m_interstitialCloseButton, "CloseButton", m_interstitialElement, nullWarning: true);
            Utils.BindComponent(ref m_interstitialCountdown, "Countdown", m_interstitialElement, nullWarning: true);
        }

        if (m_rewardedElement != null)
        {
            Utils.BindComponent(ref m_rewardedCountdown, "Countdown", m_rewardedElement, nullWarning: true);
            Utils.BindComponent(ref m_rewardedProgress, "ProgressFill", m_rewardedElement, nullWarning: true);
        }

        Listen(m_bannerElement, "Body", OnBannerClicked);
        Listen(m_interstitialElement, "Body", OnFullScreenClicked);
        m_interstitialClose = Listen(m_interstitialElement, "CloseButton", OnCloseClicked);
        Listen(m_rewardedElement, "Body", OnFullScreenClicked);
        m_rewardedClose = Listen(m_rewardedElement, "CloseButton", OnCloseClicked);

        // Starting hidden matches m_bannerVisible being false and no full-screen advert;
        // UpdateBanner and TryShow switch the views on.
        m_bannerElement?.SetActive(false);
        m_interstitialElement?.SetActive(false);
        m_rewardedElement?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }

        m_callbacks?.Dispose();
        m_callbacks = null;
    }

    /// <summary>
    /// The order matters: actions run first, so a load or show they ask for takes part in this same
    /// frame, and loads are stepped before the banner, so one that just loaded appears without a
    /// frame's lag.
    /// </summary>
    protected override void Update()
    {
        RunMainThreadActions();
        float dt = Time.unscaledDeltaTime;
        StepStart(dt);
        StepLoads(dt);
        UpdateBanner();
        StepFullScreen(dt);
    }

    private void RunMainThreadActions()
    {
        // Only what was handed over before this frame; anything queued while these run waits for the next.
        int count = m_mainThread.Count;
        for (int i = 0; i < count && m_mainThread.TryDequeue(out Action? action); i++)
        {
            // Caught per action, so one that fails is logged and the rest of the frame's actions
            // still run.
            try
            {
                action();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"[SandboxAdNetwork] A callback failed: {e}");
            }
        }
    }

    private void StepStart(float dt)
    {
        if (!m_starting)
        {
            return;
        }

        m_startTimer -= dt;
        if (m_startTimer <= 0f)
        {
            // Both fields are cleared before posting, so each Initialize is answered once.
            m_starting = false;
            Action started = m_started!;
            m_started = null;
            Post(started);
        }
    }

    private void StepLoads(float dt)
    {
        // Runs backwards because entries are removed and re-added on the way. With three entries,
        // a banner failing at index 1 is removed and added back at index 2, and the loop goes on
        // to 0 without skipping or revisiting anything.
        for (int i = m_loading.Count - 1; i >= 0; i--)
        {
            SandboxAd ad = m_loading[i];
            // A destroyed advert leaves without any callback, neither loaded nor failed.
            if (ad.destroyed)
            {
                m_loading.RemoveAt(i);
                continue;
            }

            ad.remaining -= dt;
            if (ad.remaining > 0f)
            {
                continue;
            }

            m_loading.RemoveAt(i);
            string? failure = RollLoadFailure();
            if (failure == null)
            {
                // Set before the callback is posted, so a handler that asks IsLoaded on the
                // network's thread already sees true.
                ad.loaded = true;
                ad.RaiseLoaded();
                continue;
            }

            ad.RaiseFailedToLoad(failure);
            // The retry needs no new LoadAd. With a load delay of 1 second it answers after 11; a
            // LoadAd in the meantime shortens the wait to the plain delay. Other adverts, and
            // banners since replaced, stay failed until they are loaded again.
            if (ad is SandboxBanner && ad == m_banner)
            {
                // Like a phone's banner, it asks again after a while instead of leaving an empty strip for good.
                ad.remaining = BANNER_RETRY_DELAY + settings.loadDelay;
                m_loading.Add(ad);
            }
        }
    }

    private string? RollLoadFailure()
    {
        SandboxAdSettings s = settings;
        // NextDouble is at least 0 and below 1, so a rate of 1 always fails, and a rate of 0 skips
        // the draw. The fill rate is applied only to what survives this: a failure rate of 0.2 and
        // a fill rate of 0.5 give 20% network errors, 40% no fill and 40% loaded.
        if (s.loadFailureRate > 0f && m_random.NextDouble() < s.loadFailureRate)
        {
            return NETWORK_ERROR;
        }

        if (s.fillRate < 1f && m_random.NextDouble() >= s.fillRate)
        {
            return NO_FILL;
        }

        return null;
    }

    private void UpdateBanner()
    {
        // Derived afresh each frame, so destroying, reloading or replacing the banner hides the
        // strip without any call from those places.
        bool visible = m_banner is { loaded: true, destroyed: false };
        if (visible != m_bannerVisible)
        {
            m_bannerVisible = visible;
            m_bannerHeight = -1f;
            m_bannerElement?.SetActive(visible);
        }

        // The band spans the window and is as tall as the space the screens leave for it; measured when it
        // appears and when the window's height changes.
        if (!visible || m_bannerElement == null || (Screen.height == m_bannerScreenHeight && m_bannerHeight >= 0f))
        {
            return;
        }

        m_bannerScreenHeight = Screen.height;
        // Taken from the same calculation that lifts the screens' content, so strip and gap agree.
        // At 96 dpi, in a window as tall as the reference height, it is 96 * 50 / 160 = 30 units.
        float height = BannerAdSpacer.GetOffset();
        if (height != m_bannerHeight)
        {
            m_bannerHeight = height;
            m_bannerElement.sizeDelta = new System.Numerics.Vector2(0f, height);
        }
    }

    private void StepFullScreen(float dt)
    {
        if (m_fullScreen == null)
        {
            return;
        }

        m_fullScreenTimer += dt;
        SandboxAdSettings s = settings;
        if (m_fullScreen is SandboxInterstitial)
        {
            // Countdown and close button take turns: exactly one is active. OnCloseClicked tests
            // the same delay, so keep the two in step.
            bool closable = m_fullScreenTimer >= s.closeDelay;
            m_interstitialCloseButton?.SetActive(closable);
            m_interstitialCountdown?.element.SetActive(!closable);
            if (!closable)
            {
                ShowSeconds(m_interstitialCountdown, s.closeDelay - m_fullScreenTimer, null);
            }

            return;
        }

        if (m_rewardedProgress != null)
        {
            // A duration of zero or less counts as finished, which also avoids dividing by zero.
            m_rewardedProgress.fillAmount = s.videoDuration <= 0f ? 1f : Mathf.Clamp01(m_fullScreenTimer / s.videoDuration);
        }

        // The video stays on screen after its end until it is closed; this keeps the reward from
        // being sent again each frame.
        if (m_rewardEarned)
        {
            return;
        }

        // A video without length gets here in the StepFullScreen(0f) call of TryShow and earns its
        // reward as it appears.
        if (m_fullScreenTimer >= s.videoDuration)
        {
            m_rewardEarned = true;
            Log.Info("[SandboxAdNetwork] The sample video was watched to the end");
            SetText(m_rewardedCountdown, StringManager.instance?.GetString(REWARD_EARNED_ID) ?? "Reward earned");
            ((SandboxRewardedAd)m_fullScreen).RaiseEarned();
            return;
        }

        ShowSeconds(m_rewardedCountdown, s.videoDuration - m_fullScreenTimer, REWARD_IN_ID);
    }

    /// <summary>Writes the whole seconds left, only when they change.</summary>
    private void ShowSeconds(Label? label, float left, string? formatID)
    {
        // Rounded up, so 3.8 seconds left reads 4 and the last fraction of a second reads 1, not
        // 0.
        int seconds = (int)MathF.Ceiling(left);
        if (seconds == m_shownSeconds || label == null)
        {
            return;
        }

        m_shownSeconds = seconds;
        string number = seconds.ToString(CultureInfo.InvariantCulture);
        // Without a format, or without a string manager, the bare number is shown.
        SetText(label, formatID == null ? number : StringManager.instance?.FormatString(formatID, seconds) ?? number);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.text = text;
        }
    }

    // ---- the adverts on screen --------------------------------------------------------------------------

    private void Load(SandboxAd ad)
    {
        // Loading again gives up an advert that was already loaded; a visible banner disappears at
        // the next UpdateBanner until the new answer comes.
        ad.loaded = false;
        if (ad.destroyed)
        {
            return;
        }

        ad.remaining = settings.loadDelay;
        // An advert still waiting only has its countdown restarted, so repeated LoadAd calls end
        // in one answer.
        if (!m_loading.Contains(ad))
        {
            m_loading.Add(ad);
        }
    }

    /// <summary>Puts a loaded full-screen advert on screen; false when it cannot show now.</summary>
    private bool TryShow(SandboxAd ad, Element? view)
    {
        // Rolled before the other conditions, so with a rate above zero every attempt uses up one
        // random number, whatever else would refuse it.
        bool failed = settings.showFailureRate > 0f && m_random.NextDouble() < settings.showFailureRate;
        // A refusal changes nothing: the advert keeps its loaded state and can be shown later. The
        // caller reports the failure in its own way.
        if (!ad.loaded || ad.destroyed || m_fullScreen != null || view == null || failed)
        {
            return false;
        }

        // An advert plays once; the next one is loaded anew.
        ad.loaded = false;
        m_fullScreen = ad;
        // What the previous advert left in these fields must be gone before StepFullScreen below
        // reads them.
        m_fullScreenTimer = 0f;
        m_rewardEarned = false;
        m_shownSeconds = -1;
        view.SetActive(true);
        view.SetAsLastSibling();
        Log.Info($"[SandboxAdNetwork] Showing a sample {(ad is SandboxRewardedAd ? "rewarded video" : "interstitial")}");
        // A step of no time sets the countdown, progress and close button at once, so the view
        // does not appear with what the last showing left there.
        StepFullScreen(0f);
        return true;
    }

    private void OnCloseClicked()
    {
        SandboxAd? ad = m_fullScreen;
        // An interstitial ignores clicks before its delay is over. A rewarded video can be closed
        // at any time; before its end, that means closed is sent without a reward.
        if (ad == null || (ad is SandboxInterstitial && m_fullScreenTimer < settings.closeDelay))
        {
            return;
        }

        // Freed before the closed callback goes out, so a handler that shows the next advert finds
        // the slot empty.
        m_fullScreen = null;
        Log.Info("[SandboxAdNetwork] The sample advert was closed");
        m_interstitialElement?.SetActive(false);
        m_rewardedElement?.SetActive(false);
        ad.RaiseClosed();
    }

    /// <summary>
    /// Opening is reported when the player clicks the advert's body, not when the advert appears.
    /// </summary>
    private void OnFullScreenClicked() => m_fullScreen?.RaiseOpening();

    private void OnBannerClicked()
    {
        if (m_banner is { loaded: true, destroyed: false } banner)
        {
            banner.RaiseOpening();
        }
    }

    /// <summary>
    /// Finds the named child and attaches the handler to its button. Null means there is no view or
    /// no button; only the latter is warned about here, since Awake's binding already asked for a
    /// warning about a missing view.
    /// </summary>
    private static Button? Listen(Element? view, string buttonName, Action handler)
    {
        Element? child = view == null ? null : Utils.FindElement(view, buttonName);
        if (child?.GetComponent<Button>() is { } button)
        {
            button.onClick.AddListener(handler);
            return button;
        }

        if (view != null)
        {
            Log.Warning($"[SandboxAdNetwork] '{view.name}' has no button '{buttonName}'");
        }

        return null;
    }

    private void Post(Action callback)
    {
        // The thread starts with the first callback. This creation takes no lock, so call Post
        // from the main thread.
        m_callbacks ??= new CallbackThread();
        m_callbacks.Post(callback);
    }

    /// <summary>One advert object of the network, with its load state; its callbacks go out on the network's thread.</summary>
    private abstract class SandboxAd
    {
        protected SandboxAd(SandboxAdNetwork network) => this.network = network;

        public event Action? OnAdLoaded;

        public event Action<string>? OnAdFailedToLoad;

        public event Action? OnAdOpening;

        public event Action? OnAdClosed;

        protected SandboxAdNetwork network { get; }

        /// <summary>
        /// Volatile because the main thread writes it while handlers on the network's thread may
        /// read it through IsLoaded.
        /// </summary>
        public volatile bool loaded;

        /// <summary>
        /// Final once set: nothing resets it, and Load and TryShow turn the advert away from then
        /// on.
        /// </summary>
        public bool destroyed;

        /// <summary>
        /// Seconds until the load is answered; meaningful only while the advert is in m_loading.
        /// </summary>
        public float remaining;

        public void LoadAd(AdRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            network.Load(this);
        }

        public bool IsLoaded() => loaded && !destroyed;

        /// <summary>
        /// The event is read when the callback runs, not when it is posted, so a handler removed in
        /// between is not called. The other Raise methods work the same way.
        /// </summary>
        public void RaiseLoaded() => network.Post(() => OnAdLoaded?.Invoke());

        public void RaiseFailedToLoad(string reason) => network.Post(() => OnAdFailedToLoad?.Invoke(reason));

        public void RaiseOpening() => network.Post(() => OnAdOpening?.Invoke());

        public void RaiseClosed() => network.Post(() => OnAdClosed?.Invoke());
    }

    private sealed class SandboxBanner(SandboxAdNetwork network) : SandboxAd(network), IBannerView
    {
        // Nothing in the sandbox leaves the game.
        public event Action? OnAdLeavingApplication
        {
            add { }
            remove { }
        }

        /// <summary>
        /// Only sets flags; the next Update hides the strip and drops a pending load.
        /// </summary>
        public void Destroy()
        {
            destroyed = true;
            loaded = false;
        }
    }

    private sealed class SandboxInterstitial(SandboxAdNetwork network) : SandboxAd(network), IInterstitialAd
    {
        public event Action? OnAdLeavingApplication
        {
            add { }
            remove { }
        }

        public void Show()
        {
            // The interstitial has no failure callback: one that cannot show closes at once, which ends the step.
            if (!network.TryShow(this, network.m_interstitialElement))
            {
                RaiseClosed();
            }
        }

        /// <summary>
        /// Ends a pending load and prevents later shows; an advert already on screen stays until
        /// its close button is clicked.
        /// </summary>
        public void Destroy()
        {
            destroyed = true;
            loaded = false;
        }
    }

    private sealed class SandboxRewardedAd(SandboxAdNetwork network) : SandboxAd(network), IRewardedAd
    {
        public event Action<string>? OnAdFailedToShow;

        public event Action? OnUserEarnedReward;

        public void Show()
        {
            if (!network.TryShow(this, network.m_rewardedElement))
            {
                // A failed show sends only this callback, with no closed after it, unlike the
                // interstitial.
                network.Post(() => OnAdFailedToShow?.Invoke(SHOW_FAILED));
            }
        }

        public void RaiseEarned() => network.Post(() => OnUserEarnedReward?.Invoke());
    }

    /// <summary>The network's own thread: callbacks run there one after another, in the order they were sent.</summary>
    private sealed class CallbackThread : IDisposable
    {
        /// <summary>
        /// First in, first out by default, which gives callbacks their order, such as reward before
        /// closed.
        /// </summary>
        private readonly BlockingCollection<Action> m_queue = [];

        public CallbackThread()
        {
            // A background thread does not keep the process alive when the game exits.
            var thread = new Thread(Run) { IsBackground = true, Name = "Sandbox adverts" };
            thread.Start();
        }

        public void Post(Action callback)
        {
            try
            {
                // Throws InvalidOperationException once Dispose has completed the queue.
                m_queue.Add(callback);
            }
            catch (InvalidOperationException)
            {
                // The network is gone; its callbacks have no one left to tell.
            }
        }

        public void Dispose()
        {
            // Refuses new callbacks but lets those already queued run; Run's loop then ends and
            // the thread with it. Nothing waits for that here, so callbacks can still arrive after
            // the component is destroyed.
            m_queue.CompleteAdding();
        }

        private void Run()
        {
            foreach (Action callback in m_queue.GetConsumingEnumerable())
            {
                // An exception escaping here would end the thread and the whole process, so a
                // failing handler is only logged and the next callback runs.
                try
                {
                    callback();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error($"[SandboxAdNetwork] A callback failed: {e.Message}");
                }
            }
        }
    }
}
