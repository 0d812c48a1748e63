/*
 * Checks when adverts may load, show and pay out, by raising a fake network's callbacks by hand
 * and moving a clock that stands still otherwise. The constructor wires the clock, reachability,
 * profile, analytics and network but leaves the manager uninitialised, so a test can change
 * settings before Ready runs Init and brings both adverts to a loaded state. The manager acts on
 * raised callbacks in the next host.Step, so a test raises, steps and then asserts. Moving m_now
 * runs no frame, and stepping a frame does not move m_now.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>
/// The advertising manager's rules over a network the test drives by hand, on a UTC clock the test sets:
/// consent, the interval and the grace period, ad removal, the return to the game, the music and the thread
/// hand-over of callbacks. The test player is well past every configured level unless a test says otherwise.
/// </summary>
public sealed class AdvertisingManagerTests : UiTest
{
    private readonly FakeMobileAds m_network;
    private readonly AdvertisingManager m_manager;
    private DateTime m_now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private bool m_reachable = true;
    private int m_interstitialsShown;
    /// <summary>
    /// One entry for each finished video: true when the reward was earned, false when it was closed
    /// early or failed to show.
    /// </summary>
    private readonly List<bool> m_videosShown = [];

    public AdvertisingManagerTests()
    {
        // The lambdas read the fields at each call, so a test changes the time or the reachability
        // by assigning the field.
        WallClock.source = () => m_now;
        Application.services.networkReachable = () => m_reachable;
        // Consent and a level of 10 take those rules out of the way. Tests about them overwrite
        // these values before calling Init or Ready.
        Profile.instance.player.consentGranted = true;
        Profile.instance.progress.level = 10;
        Config.instance.SetValue("ads.interstitials.minimumInterval", 20f);

        // The recorded events are static and outlive a test, so leftovers would spoil the counts
        // made here.
        LevelEventRecorder.events.Clear();
        // The recorder is a child of the analytics manager, and both exist before the advertising
        // manager so that its events can reach them.
        Element analytics = Templates.InstantiateJson("""{ "name": "Analytics", "components": [ { "$type": "AnalyticsManager" } ], "children": [ { "name": "Recorder", "components": [ { "$type": "LevelEventRecorder" } ] } ] }""", canvas);
        analytics.GetComponent<AnalyticsManager>()!.Init();

        var networkElement = new Element("Network");
        networkElement.SetParent(canvas, false);
        m_network = networkElement.AddComponent<FakeMobileAds>();
        // Init is held back because the network has to be assigned first and because tests still
        // adjust consent and configuration.
        m_manager = AddManager<AdvertisingManager>("AdvertisingManager", init: false);
        m_manager.mobileAds = m_network;
        // The handlers count what callers are told, which is separate from the fake advert's own
        // count of shows.
        AdvertisingManager.OnInterstitialShown += () => m_interstitialsShown++;
        AdvertisingManager.OnRewardedVideoShown += m_videosShown.Add;
    }

    /// <summary>
    /// At exactly 20 seconds the next interstitial is still blocked; the time elapsed has to exceed
    /// the interval.
    /// </summary>
    public static TheoryData<double, bool> IntervalCases => new()
    {
        { 19.0, false },
        { 20.0, false },
        { 20.001, true },
        { 45.0, true },
    };

    [Theory]
    [MemberData(nameof(IntervalCases))]
    public void AnInterstitialBlocksTheNextUpToAndIncludingTheInterval(double secondsLater, bool allowed)
    {
        Ready();
        m_manager.ShowInterstitial("levelComplete", false);
        Assert.Equal(1, m_network.interstitial!.shows);
        CloseInterstitial();

        m_now += TimeSpan.FromSeconds(secondsLater);
        // Puts a loaded advert back, so that a refusal comes from the interval and not from having
        // nothing to show.
        ReloadAdverts();
        Assert.Equal(allowed, m_manager.CanShowInterstitial());
    }

    /// <summary>
    /// The delay does not add to the 20 second interval: after a delay of 60 an advert is allowed
    /// at 60.1, not at 80. With a delay of zero it is allowed almost at once.
    /// </summary>
    [Theory]
    [InlineData(60f, 59.9, false)]
    [InlineData(60f, 60.1, true)]
    [InlineData(0f, 0.001, true)]
    public void DelayingCountsTheIntervalFromNowPlusTheDelay(float delay, double secondsLater, bool allowed)
    {
        Ready();
        PlayServices.DelayInterstitial(delay);
        m_now += TimeSpan.FromSeconds(secondsLater);
        Assert.Equal(allowed, PlayServices.CanShowInterstitial());
    }

    /// <summary>
    /// The block ends at the later of two times: the close plus 120 seconds, and the delay's start
    /// plus its length. A delay of 90 at 5 ends at 95, so 120 decides; a delay of 90 at 100 ends at
    /// 190, so 190 decides. In the last two rows a close at 20 gives 140.
    /// </summary>
    public static TheoryData<double, double?, float, bool, double, bool> LaterOnlyCases => new()
    {
        // interstitial shown at 0 and closed at, then a delay at (by a watched video, or asked for), checked at → allowed
        { 0, 5, 90f, true, 96, false },
        { 0, 5, 90f, true, 120.5, true },
        { 0, 30, 15f, false, 46, false },
        { 0, 30, 15f, false, 120.5, true },
        { 0, 100, 90f, true, 150, false },
        { 0, 100, 90f, true, 190.5, true },
        { 20, null, 0f, false, 125, false },
        { 20, null, 0f, false, 140.5, true },
    };

    [Theory]
    [MemberData(nameof(LaterOnlyCases))]
    public void ADelayOnlyEverPushesTheNextInterstitialLaterAndTheIntervalRunsFromTheClose(double closedAt, double? delayAt, float delay, bool byVideo, double checkAt, bool allowed)
    {
        // The rows give times from this moment, so the clock is set from it each time and not
        // advanced step by step.
        DateTime start = m_now;
        Config.instance.SetValue("ads.interstitials.minimumInterval", 120f);
        // Matters for the rows that use a video, where the grace period is the delay. The other
        // rows pass the same number to DelayInterstitial.
        Config.instance.SetValue("ads.rewardedVideo.gracePeriod", delay);
        Ready();
        m_manager.ShowInterstitial("levelComplete", false);
        Assert.Equal(1, m_network.interstitial!.shows);
        m_now = start + TimeSpan.FromSeconds(closedAt);
        CloseInterstitial();

        if (delayAt is double at)
        {
            m_now = start + TimeSpan.FromSeconds(at);
            if (byVideo)
            {
                m_manager.ShowRewardedVideo("hint", false);
                // The reward has to be raised before the close, because a video that closes
                // without it counts as not watched. Both take effect in the Step that follows.
                m_network.rewardedVideo!.RaiseEarned();
                m_network.rewardedVideo.RaiseClosed();
                host.Step();
                Assert.Equal([true], m_videosShown);
            }
            else
            {
                PlayServices.DelayInterstitial(delay);
            }
        }

        m_now = start + TimeSpan.FromSeconds(checkAt);
        ReloadAdverts();
        Assert.Equal(allowed, m_manager.CanShowInterstitial());
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-1e30f)]
    public void AbsurdRemoteIntervalsAndGracePeriodsNeverThrowAndNeverCutTheInterval(float seconds)
    {
        Config.instance.SetValue("ads.interstitials.minimumInterval", seconds);
        Config.instance.SetValue("ads.rewardedVideo.gracePeriod", seconds);
        Ready();
        // True for 1e30 and positive infinity. NaN fails the comparison, as does the negative
        // value, and both of these are expected to act as no interval at all.
        bool huge = seconds > 1e6f;
        // A huge interval blocks even before any interstitial has been shown.
        Assert.Equal(!huge, m_manager.CanShowInterstitial());

        m_manager.ShowRewardedVideo("hint", false);
        m_network.rewardedVideo!.RaiseEarned();
        m_network.rewardedVideo.RaiseClosed();
        host.Step();

        Assert.Equal([true], m_videosShown);
        Assert.Equal(AdvertisingManager.State.IDLE, m_manager.state);
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
        // A year is about 31.5 million seconds, far below 1e30, so the huge values must still
        // block while the others must still allow.
        m_now += TimeSpan.FromDays(365);
        ReloadAdverts();
        Assert.Equal(!huge, m_manager.CanShowInterstitial());
    }

    [Fact]
    public void AWatchedVideoHoldsInterstitialsForTheGracePeriodAndOneClosedEarlyPaysNothing()
    {
        Config.instance.SetValue("ads.rewardedVideo.gracePeriod", 60f);
        Ready();

        m_manager.ShowRewardedVideo("hint", false);
        Assert.True(m_manager.fullScreenAdShowing);
        Assert.False(m_manager.CanShowInterstitial());
        // Closed without the reward: the caller hears false and no grace period starts, so an
        // interstitial is allowed straight away.
        m_network.rewardedVideo!.RaiseClosed();
        host.Step();
        Assert.Equal([false], m_videosShown);
        Assert.True(m_manager.CanShowInterstitial());

        m_manager.ShowRewardedVideo("hint", false);
        m_network.rewardedVideo!.RaiseEarned();
        m_network.rewardedVideo.RaiseClosed();
        host.Step();
        Assert.Equal([false, true], m_videosShown);
        // The clock goes to 59 and then 61 seconds after the close, one second on each side of the
        // 60 second grace period.
        m_now += TimeSpan.FromSeconds(59);
        Assert.False(m_manager.CanShowInterstitial());
        m_now += TimeSpan.FromSeconds(2);
        Assert.True(m_manager.CanShowInterstitial());
    }

    [Fact]
    public void ForceShowsTheCurrentInterstitialPastEveryRuleButNeedsOne()
    {
        // Nothing is loaded before Ready, so no advert can appear, yet the shown event is still
        // raised and a waiting caller can go on.
        m_manager.ShowInterstitial("levelComplete", true);
        Assert.Equal(1, m_interstitialsShown);

        Ready();
        m_manager.ShowInterstitial("levelComplete", false);
        CloseInterstitial();
        // Two rules now forbid an advert: the removal and the interval, since the clock has not
        // moved since the close.
        Profile.instance.player.adsRemoved = true;
        Assert.False(m_manager.CanShowInterstitial());

        m_manager.ShowInterstitial("levelComplete", true);
        // The count reaches 2 on the same fake advert, so the forced call showed the current one
        // again without waiting for a new load.
        Assert.Equal(2, m_network.interstitial!.shows);
        Assert.Equal(AdvertisingManager.State.INTERSTITIAL, m_manager.state);
    }

    [Fact]
    public void WithoutConsentNothingLoadsAndConsentStartsTheNetworkWithinOneFrame()
    {
        Profile.instance.player.consentGranted = false;
        // Init is called directly because Ready expects the network to start, which does not
        // happen without consent.
        m_manager.Init();
        host.Step(30);
        Assert.Equal(AdvertisingManager.State.WAITING_FOR_CONSENT, m_manager.state);
        Assert.Equal(0, m_network.initializeCalls);
        Assert.Empty(m_network.interstitials);
        Assert.False(PlayServices.CanShowInterstitial());
        Assert.False(PlayServices.CanShowRewardedVideo());
        bool shown = false;
        // The callback runs inside the call, so a game waiting for the advert to finish is not
        // left hanging when none can show.
        PlayServices.ShowInterstitial("levelComplete", () => shown = true);
        Assert.True(shown);

        Profile.instance.player.consentGranted = true;
        // No second Init is needed: the waiting manager notices the consent in its next frame. It
        // stays in INITIALIZING because the test does not raise the network's answer.
        host.Step();
        Assert.Equal(1, m_network.initializeCalls);
        Assert.Equal(AdvertisingManager.State.INITIALIZING, m_manager.state);
        Assert.False(m_network.configuration!.tagForChildDirectedTreatment);
        Assert.Equal(5, m_network.consents.Count);
        Assert.Contains(m_network.consents, c => c.consentString == "1");
        Assert.Contains(m_network.consents, c => c.consentString == "myGdprConsentString");
        Assert.Contains(m_network.consents, c => c.dataUse == DataUseConsent.NonBehavioral);
    }

    [Fact]
    public void AdRemovalStopsBannersAndInterstitialsButNotRewardedVideos()
    {
        Ready();
        Profile.instance.player.adsRemoved = true;
        Assert.False(m_manager.CanShowBanner());
        m_manager.ShowBanner();
        Assert.Empty(m_network.banners);

        bool interstitialOver = false;
        // Refused adverts answer their caller at once, without a Step, and leave the loaded advert
        // unshown.
        PlayServices.ShowInterstitial("levelComplete", () => interstitialOver = true);
        Assert.True(interstitialOver);
        Assert.Equal(0, m_network.interstitial!.shows);

        Assert.True(PlayServices.CanShowRewardedVideo());
        // Starts as null so that no answer can be told from false; the final assertion fails for
        // both.
        bool? completed = null;
        PlayServices.ShowRewardedVideo("levelRewardsMultiplier", c => completed = c);
        Assert.True(PlayServices.fullScreenAdShowing);
        m_network.rewardedVideo!.RaiseEarned();
        m_network.rewardedVideo.RaiseClosed();
        host.Step();
        Assert.True(completed);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheSegmentationCountsOnlyVideosWatchedToTheEnd(bool watched, int counted)
    {
        AddManager<SegmentationManager>("SegmentationManager");
        Ready();
        // The expected count is relative to this value, so the test does not depend on what the
        // profile already holds.
        int before = Profile.instance.segmentation.rewardedVideosWatched;
        PlayServices.ShowRewardedVideo("hint", _ => { });
        if (watched)
        {
            m_network.rewardedVideo!.RaiseEarned();
        }

        m_network.rewardedVideo!.RaiseClosed();
        host.Step();
        Assert.Equal(before + counted, Profile.instance.segmentation.rewardedVideosWatched);
    }

    /// <summary>
    /// An absence must exceed 30 seconds. A false flag skips one return and is then set back to
    /// true, as the second row shows. A waiting notification suppresses the advert and leaves the
    /// flag as it was, true or false.
    /// </summary>
    public static TheoryData<double, bool, bool, bool, bool> ResumeCases => new()
    {
        // seconds away, may show on resume, notification waiting → shows, flag afterwards
        { 31, true, false, true, true },
        { 31, false, false, false, true },
        { 30, true, false, false, true },
        { 31, false, true, false, false },
        { 31, true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void ReturningToTheGameShowsAnInterstitialOnlyAfterALongAbsence(double secondsAway, bool showOnResume, bool notification, bool shows, bool flagAfter)
    {
        var queue = new QueuedNotifications();
        if (notification)
        {
            queue.names.Enqueue("comeBackGift");
        }

        // The queue has to be in place before the simulated return, when waiting notifications are
        // looked at.
        PlayServices.openedNotifications = queue;
        Ready();
        PlayServices.showInterstitialOnResume = showOnResume;

        Background(secondsAway);

        Assert.Equal(shows ? 1 : 0, m_network.interstitial!.shows);
        // Matching the advert's name ties the event to the return to the game, so an interstitial
        // started for another reason would not be counted.
        Assert.Equal(shows ? 1 : 0, LevelEventRecorder.events.Count(e => e.id == "adStarted" && (string)e.parameters!["adName"] == "appResume"));
        Assert.Equal(flagAfter, PlayServices.showInterstitialOnResume);
    }

    [Fact]
    public void TheShippedSettingsNeverPutTwoFullScreenAdvertsBackToBack()
    {
        // Drops the 20 second interval set in the constructor, so the rules are tested with the
        // values that ship with the game.
        Config.instance.Reset();
        Config.instance.Load(Config.DEFAULT_PATH);
        Ready();

        // Back in the game after a long absence, then a level won moments after the advert closed.
        Background(40);
        Assert.Equal(1, m_network.interstitial!.shows);
        // The advert stays open for 15 seconds, then 30 more pass. That is 45 seconds after it was
        // shown but 30 after its close, and the next one must still be refused.
        m_now += TimeSpan.FromSeconds(15);
        CloseInterstitial();
        m_now += TimeSpan.FromSeconds(30);
        ReloadAdverts();
        Assert.False(PlayServices.CanShowInterstitial());
        bool over = false;
        PlayServices.ShowInterstitial("levelComplete", () => over = true);
        Assert.True(over);
        // The reload put a new advert in place, so its count starts at zero and shows that nothing
        // appeared.
        Assert.Equal(0, m_network.interstitial!.shows);

        // The other way round: a level's interstitial, then a return within the interval (counted from the close).
        m_now += TimeSpan.FromSeconds(95);
        ReloadAdverts();
        PlayServices.ShowInterstitial("levelComplete", () => { });
        Assert.Equal(1, m_network.interstitial!.shows);
        CloseInterstitial();
        // Forty seconds away is long enough for a resume advert by itself, so the unchanged count
        // shows that the interval applies to returns too.
        Background(40);
        Assert.Equal(1, m_network.interstitial.shows);
        Assert.False(m_manager.fullScreenAdShowing);
    }

    [Fact]
    public void CallbacksFromAnotherThreadTouchNothingBeforeTheNextFrame()
    {
        MusicManager music = AddManager<MusicManager>("Music");
        music.volume = 0.6f;
        Ready();
        m_manager.ShowRewardedVideo("timeContinue", false);
        // Showing the video mutes the music at once, without waiting for a frame.
        Assert.Equal(0f, music.volume);

        var thread = new Thread(() =>
        {
            m_network.rewardedVideo!.RaiseEarned();
            m_network.rewardedVideo.RaiseClosed();
        });
        thread.Start();
        // Joining guarantees that both callbacks have run before the checks below. The unchanged
        // state then shows that their effects wait for a frame, not that the thread was slow.
        thread.Join();

        Assert.Equal(AdvertisingManager.State.REWARDED_VIDEO, m_manager.state);
        Assert.Empty(m_videosShown);
        Assert.Equal(0f, music.volume);
        // The frame delivers everything together: the result, the idle state and the volume from
        // before the advert.
        host.Step();
        Assert.Equal([true], m_videosShown);
        Assert.Equal(AdvertisingManager.State.IDLE, m_manager.state);
        Assert.Equal(0.6f, music.volume);
    }

    [Fact]
    public void TheMuteDuringAnAdvertIsNeverSavedAsThePlayersVolume()
    {
        MusicManager music = AddManager<MusicManager>("Music");
        music.volume = 0.7f;
        Ready();
        m_manager.ShowInterstitial("levelRestart", false);
        Assert.Equal(0f, music.volume);
        // Saves and loads while the advert is still open and the music muted, the moment when a
        // volume of zero could slip into the profile.
        Profile.instance.Save(true);
        Profile.instance.Load(true);
        Assert.Equal(0.7f, Profile.instance.settings.audio.musicVolume);
    }

    [Fact]
    public void AVideoThatFailsToShowEndsAtOnceAndIsReloadedAtTheNextFrame()
    {
        Ready();
        // Kept so that the replacement can be told from the advert that failed.
        FakeMobileAds.FakeAd first = m_network.rewardedVideo!;
        m_manager.ShowRewardedVideo("hint", false);
        // Marked as not loaded before the failure is raised, so the manager finds a used-up advert
        // and has to ask for another.
        first.loaded = false;
        first.RaiseFailedToShow();
        Assert.Equal(AdvertisingManager.State.REWARDED_VIDEO, m_manager.state);
        host.Step();
        Assert.Equal([false], m_videosShown);
        Assert.Equal(AdvertisingManager.State.IDLE, m_manager.state);
        // The clock has not moved, so this replacement does not depend on time passing between
        // loads.
        Assert.NotSame(first, m_network.rewardedVideo);
        Assert.True(m_manager.CanShowRewardedVideo(false));
    }

    [Fact]
    public void AdvertsWaitForReachabilityAndTheBusyOverlayButACallerMayRaiseTheOverlayFirst()
    {
        Element overlay = Templates.InstantiateOrThrow("Prefabs/UI/BusyOverlay", canvas);
        Ready();
        // Both adverts stay loaded throughout, so the refusals come from reachability alone.
        m_reachable = false;
        Assert.False(m_manager.CanShowInterstitial());
        Assert.False(m_manager.CanShowRewardedVideo(false));
        m_reachable = true;

        BusyOverlay.instance!.Show();
        Assert.False(m_manager.CanShowInterstitial());
        BusyOverlay.instance.Hide();

        // The pause popup's restart asks first, then covers the game while the advert comes.
        Assert.True(PlayServices.CanShowInterstitial());
        BusyOverlay.instance.Show();
        // The overlay makes CanShowInterstitial false, yet this call still shows the advert. The
        // check therefore belongs before the overlay is raised, and the callback takes the overlay
        // down again after the close.
        PlayServices.ShowInterstitial("levelRestart", () => BusyOverlay.instance.Hide());
        Assert.Equal(1, m_network.interstitial!.shows);
        CloseInterstitial();
        Assert.False(overlay.activeSelf);
    }

    [Fact]
    public void TheInterstitialIsLoadedInTheBackgroundEveryFiveSecondsUntilOneIsReady()
    {
        // The network now answers requests without an advert, so the manager has to keep trying.
        m_network.fill = false;
        Ready();
        Assert.Single(m_network.interstitials);
        // The steps of 4.9 and 0.1 seconds bracket the retry: nothing new before five seconds, a
        // second request at exactly five.
        m_now += TimeSpan.FromSeconds(4.9);
        host.Step();
        Assert.Single(m_network.interstitials);
        m_now += TimeSpan.FromSeconds(0.1);
        host.Step();
        Assert.Equal(2, m_network.interstitials.Count);
        // The unfilled advert is destroyed and its listeners are removed, so a late callback from
        // it cannot reach the manager.
        Assert.True(m_network.interstitials[0].destroyed);
        Assert.False(m_network.interstitials[0].hasListeners);

        // The third request succeeds. Another five seconds bring no fourth, because a loaded
        // advert ends the retries.
        m_network.fill = true;
        m_now += TimeSpan.FromSeconds(5);
        host.Step();
        m_now += TimeSpan.FromSeconds(5);
        host.Step();
        Assert.Equal(3, m_network.interstitials.Count);
        Assert.True(m_manager.CanShowInterstitial());
    }

    [Fact]
    public void TheBannerIsRequestedOnceFromItsLevelOnAndHiddenWhenAdsAreRemoved()
    {
        // The level check includes the minimum itself: level 2 requests nothing and level 3 does.
        Config.instance.SetValue("ads.banners.minimumLevel", 3);
        Profile.instance.progress.level = 2;
        int shown = 0, hidden = 0;
        AdvertisingManager.OnBannerShown += () => shown++;
        AdvertisingManager.OnBannerHidden += () => hidden++;
        Ready();
        m_manager.ShowBanner();
        Assert.Empty(m_network.banners);

        Profile.instance.progress.level = 3;
        m_manager.ShowBanner();
        // A repeated call while the banner is up neither creates nor loads another, and the shown
        // event is not raised a second time.
        m_manager.ShowBanner();
        Assert.Single(m_network.banners);
        Assert.Equal(1, m_network.banners[0].loads);
        Assert.True(m_manager.bannerShowing);
        Assert.Equal(1, shown);

        PlayServices.HideBanner();
        Assert.True(m_network.banners[0].destroyed);
        Assert.False(m_manager.bannerShowing);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void PlayServicesAsksItsTestDoubleFirstAndWaitsOnlyForItsOwnAdvert()
    {
        Ready();
        // The manager has a loaded advert and would say yes, so the refusal has to come from the
        // test double. Setting it back to null returns the question to the manager.
        PlayServices.overrides = new UI.FakePlayServices { interstitialReady = false };
        Assert.False(PlayServices.CanShowInterstitial());
        PlayServices.overrides = null;
        Assert.True(PlayServices.CanShowInterstitial());

        int callbacks = 0;
        PlayServices.ShowInterstitial("levelComplete", () => callbacks++);
        CloseInterstitial();
        Assert.Equal(1, callbacks);

        // A later interstitial step does not call a caller that has already been answered.
        m_manager.ShowInterstitial("levelComplete", false);
        Assert.Equal(1, callbacks);
    }

    /// <summary>Initialises the manager, lets the network answer, and lets both adverts load.</summary>
    private void Ready()
    {
        // Needs consent to be granted, since Init otherwise waits and does not start the network.
        // The network's answer comes next, the first Step brings the manager to IDLE, and the
        // second gives it a frame to request the adverts.
        m_manager.Init();
        m_network.initialized!();
        host.Step();
        Assert.Equal(AdvertisingManager.State.IDLE, m_manager.state);
        host.Step();
        Assert.NotNull(m_network.interstitial);
        Assert.NotNull(m_network.rewardedVideo);
    }

    /// <summary>
    /// The close is processed in the Step, at the current m_now, and the interval runs from that
    /// time. A test must therefore move the clock before calling this.
    /// </summary>
    private void CloseInterstitial()
    {
        m_network.interstitial!.RaiseClosed();
        host.Step();
        Assert.Equal(AdvertisingManager.State.IDLE, m_manager.state);
    }

    /// <summary>A shown advert is used up: the background load replaces it once its check comes round.</summary>
    private void ReloadAdverts()
    {
        // Affects the interstitial alone. The clock must have moved far enough for the background
        // check, five seconds between attempts, or the last assertion fails. The property is read
        // again afterwards because the old advert may have been replaced, which also starts its
        // show count afresh.
        m_network.interstitial!.loaded = false;
        host.Step();
        Assert.True(m_network.interstitial!.loaded);
    }

    /// <summary>
    /// Leaves the game, lets time pass and comes back. The Step before the clock moves lets the
    /// departure register at the old time; without it no frame would see the focus lost, and there
    /// would be no absence to measure.
    /// </summary>
    private void Background(double seconds)
    {
        host.headless.hasFocus = false;
        host.Step();
        m_now += TimeSpan.FromSeconds(seconds);
        host.headless.hasFocus = true;
        host.Step();
    }
}
