/*
 * Checks the sandbox advert network and the advertising manager end to end, from loading an advert
 * to its callback, and also the banner spacer's arithmetic and the settings reader on their own.
 * The constructor wires clock, profile, game button and network but leaves the manager
 * uninitialised, so a test can still change the settings before calling Init or StartAndLoad.
 * Nothing moves unless frames are run: Pump steps the host and then waits for the network's
 * thread, which makes the counters and captured answers ready to assert. Run is the same loop for
 * a fixed length of time.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>
/// The sandbox network from its shipped template under the advertising manager, in a headless window: adverts
/// load after the set delay, are drawn above the game, take the pointer, and answer from their own thread.
/// The manager's clock follows the frames, so its five-second reload checks pass as the frames run.
/// </summary>
public sealed class SandboxAdNetworkTests : UiTest
{
    private static readonly DateTime START = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly Button m_game;
    private readonly SandboxAdNetwork m_network;
    private readonly AdvertisingManager m_manager;
    private int m_gameClicks;
    private int m_interstitialsShown;
    private int m_interstitialClicks;
    private readonly List<bool> m_videosShown = [];

    public SandboxAdNetworkTests()
    {
        // Time comes from the frames run and not from the machine, so five seconds of countdown
        // pass as fast as the frames can be stepped.
        WallClock.source = () => START + TimeSpan.FromSeconds(Time.unscaledTime);
        Application.services.networkReachable = () => true;
        Profile.instance.player.consentGranted = true;
        Profile.instance.progress.level = 10;
        AddManager<StringManager>("Strings");

        // The game's own button covers the window under the adverts.
        Element game = Templates.InstantiateJson("""{ "name": "Game", "rect": { "stretch": true }, "components": [ { "$type": "Image" }, { "$type": "Button" } ] }""", canvas);
        m_game = game.GetComponent<Button>()!;
        m_game.onClick.AddListener(() => m_gameClicks++);

        // Init is held back because the network and its settings are assigned below, and one test
        // replaces those settings again before it starts the manager.
        m_manager = AddManager<AdvertisingManager>("AdvertisingManager", init: false);
        m_network = Templates.InstantiateOrThrow("Prefabs/UI/SandboxAdverts", canvas).GetComponent<SandboxAdNetwork>()!;
        m_network.settings = new SandboxAdSettings { loadDelay = 0.5f, closeDelay = 3f, videoDuration = 5f };
        m_manager.mobileAds = m_network;
        AdvertisingManager.OnInterstitialShown += () => m_interstitialsShown++;
        AdvertisingManager.OnInterstitialClicked += () => m_interstitialClicks++;
        AdvertisingManager.OnRewardedVideoShown += m_videosShown.Add;
    }

    private Element rewardedView => Utils.FindElement(m_network.element, "RewardedVideo")!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVideoPaysOnlyWhenWatchedToTheEnd(bool toTheEnd)
    {
        StartAndLoad();
        bool? completed = null;
        PlayServices.ShowRewardedVideo("levelRewardsMultiplier", c => completed = c);
        Assert.True(PlayServices.fullScreenAdShowing);
        host.Step();
        Label countdown = Utils.FindElement(rewardedView, "Countdown")!.GetComponent<Label>()!;
        Assert.Equal("Reward in 5", countdown.text);
        Assert.Equal("Sample advert", Utils.FindElement(rewardedView, "Tag")!.GetComponentInChildren<Label>()!.text);

        // 5.2 seconds are 312 frames, just past the 5-second video. 2 seconds are 120 frames,
        // which leave slightly under 3 seconds, shown rounded up as 3.
        Run(toTheEnd ? 5.2f : 2f);
        Assert.Equal(toTheEnd ? "Reward earned!" : "Reward in 3", countdown.text);
        // The same button ends the video in both cases, so only the time watched decides between
        // true and false. The answer needs pumping because it comes from the network's thread.
        host.Click(Utils.FindElement(rewardedView, "CloseButton")!);
        Pump(() => completed != null);

        Assert.Equal(toTheEnd, completed);
        Assert.False(rewardedView.activeSelf);
        Assert.False(PlayServices.fullScreenAdShowing);
        Assert.Equal(0, m_gameClicks);
    }

    [Fact]
    public void AnInterstitialTakesEveryClickAndClosesOnlyAfterItsDelay()
    {
        StartAndLoad();
        PlayServices.ShowInterstitial("levelComplete", () => { });
        // The middle of the 540 by 960 window, a point that both the advert and the game's button
        // cover.
        Vector2 centre = new(270, 480);
        host.Click(centre);
        Pump(() => m_interstitialClicks == 1);
        Assert.Equal(0, m_gameClicks);
        // The button must still be missing here, as closeDelay is 3 seconds and only the few
        // frames of the click have passed.
        Assert.Null(m_network.closeButton);

        Run(3f);
        Button close = m_network.closeButton!;
        Assert.NotNull(close);
        host.Click(close.element);
        Pump(() => m_interstitialsShown == 1);
        Assert.False(m_network.interstitialShowing);

        // The same point reaches the game now, which shows that the advert took the first click
        // and that the point itself was not dead.
        host.Click(centre);
        Assert.Equal(1, m_gameClicks);
    }

    /// <summary>
    /// Three ways to stay empty: a load that never ends, a load that finds no advert, and a load
    /// that always fails.
    /// </summary>
    public static TheoryData<SandboxAdSettings> SilentNetworks => new()
    {
        new SandboxAdSettings { loadDelay = float.PositiveInfinity },
        new SandboxAdSettings { loadDelay = 0.1f, fillRate = 0f },
        new SandboxAdSettings { loadDelay = 0.1f, loadFailureRate = 1f },
    };

    [Theory]
    [MemberData(nameof(SilentNetworks))]
    public void ANetworkThatNeverFillsLeavesTheGamePlayable(SandboxAdSettings settings)
    {
        // The settings go in before Init, so that the first load already meets them.
        m_network.settings = settings;
        m_manager.Init();
        // 12 seconds are 720 frames, long enough for two of the manager's five-second checks to
        // try again and still find nothing.
        Run(12f);
        Assert.False(PlayServices.CanShowInterstitial());
        Assert.False(PlayServices.CanShowRewardedVideo());

        bool interstitialOver = false;
        bool? completed = null;
        PlayServices.ShowInterstitial("levelComplete", () => interstitialOver = true);
        PlayServices.ShowRewardedVideo("hint", c => completed = c);
        // No frame is run between the calls and these checks, so both callbacks must have run
        // inside the calls. A callback that never ran fails too, because Assert.False rejects
        // null.
        Assert.True(interstitialOver);
        Assert.False(completed);
        Assert.False(PlayServices.fullScreenAdShowing);
    }

    [Fact]
    public void AdvertsThatFailToShowEndTheirStepAndTheVideoComesBack()
    {
        m_network.random = new Random(7);
        StartAndLoad();
        // The rate changes only after loading, so the adverts are ready and it is the showing that
        // fails. The copy keeps the short delays set in the constructor.
        m_network.settings = m_network.settings with { showFailureRate = 1f };
        bool interstitialOver = false;
        bool? completed = null;
        PlayServices.ShowInterstitial("levelComplete", () => interstitialOver = true);
        Pump(() => interstitialOver);
        PlayServices.ShowRewardedVideo("timeContinue", c => completed = c);
        Pump(() => completed != null);
        Assert.False(completed);
        Assert.False(m_network.rewardedVideoShowing);

        m_network.settings = m_network.settings with { showFailureRate = 0f };
        // 60 frames are one second, enough for the 0.5-second load delay once the failure rate is
        // back at zero.
        Assert.True(Pump(() => m_manager.CanShowRewardedVideo(false), 60));
    }

    [Fact]
    public void TheBannerIsABandAcrossTheWindowAsTallAsTheSpaceTheScreenLeavesWithItsLabelFillingIt()
    {
        Element content = Templates.InstantiateJson("""{ "name": "Content", "rect": { "stretch": true }, "components": [ { "$type": "BannerAdSpacer" } ] }""", canvas);
        StartAndLoad();
        Element banner = Utils.FindElement(m_network.element, "Banner")!;
        m_manager.ShowBanner();
        Pump(() => m_network.bannerVisible);
        host.Step();

        // 50 points at 96 dpi are 30 pixels of the 960-pixel window: 60 units of the 1920-unit canvas.
        AssertBand(banner, 60f);
        Assert.Equal(60f, BottomInset(content), 3);
        Assert.Equal(0f, TopInset(content), 3);

        // A window twice as tall shows the same 30 pixels as half as many canvas units.
        host.headless.width = 1080;
        host.headless.height = 1920;
        host.Step(2);
        AssertBand(banner, 30f);
        Assert.Equal(30f, BottomInset(content), 3);

        m_manager.HideBanner();
        host.Step();
        Assert.False(banner.activeSelf);
        Assert.Equal(0f, BottomInset(content), 3);
        Assert.Equal(0f, TopInset(content), 3);
    }

    private void AssertBand(Element banner, float height)
    {
        // The label must use at least 0.6 of the band's height: 36 units in a band of 60, and 18
        // in one of 30.
        Assert.Equal(canvas.rect.width, banner.rect.width, 3);
        Assert.Equal(height, banner.rect.height, 3);
        Assert.Equal(0f, banner.position.Y, 3);
        Label label = Utils.FindElement(banner, "Text")!.GetComponent<Label>()!;
        Assert.Equal("Sample advert", label.text);
        Assert.True(label.layout.usedFontSize >= 0.6f * height, $"the label is {label.layout.usedFontSize} units in a band of {height}");
    }

    [Fact]
    public void SteadyFramesUnderABannerAndAVideoAllocateNothing()
    {
        Templates.InstantiateJson("""{ "name": "Content", "rect": { "stretch": true }, "components": [ { "$type": "BannerAdSpacer" } ] }""", canvas);
        StartAndLoad();
        m_manager.ShowBanner();
        Pump(() => m_network.bannerVisible);
        PlayServices.ShowRewardedVideo("hint", _ => { });
        // 66 frames get first-time work out of the way and bring the countdown to about 3.9
        // seconds. The 30 measured frames end near 3.4, so the text reads 4 throughout.
        Run(1.1f);

        // Within one second of the countdown, so its text stays the same.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Stepped directly and not through Pump, so only the frames are measured. The counter
        // covers this thread alone and leaves out what the network's thread allocates.
        host.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The offset is 50 * dpi / 160 pixels, times referenceHeight / screenHeight, rounded up at the
    /// end. At 420 dpi that is 131.25, so 132. The last row guards the order: 31.25 pixels * 1.92
    /// is exactly 60, while rounding the pixels up to 32 first would give 62.
    /// </summary>
    [Theory]
    [InlineData(1920f, 420f, 1920, 132f)]
    [InlineData(1920f, 96f, 960, 60f)]
    [InlineData(1920f, 160f, 1920, 50f)]
    [InlineData(1920f, 100f, 1000, 60f)]
    public void TheSpacerOffsetIsTheBannersPointsInCanvasUnitsRoundedUp(float referenceHeight, float dpi, int screenHeight, float offset) =>
        Assert.Equal(offset, BannerAdSpacer.GetOffset(referenceHeight, dpi, screenHeight));

    [Fact]
    public void SettingsComeFromTheEnvironmentAndBadValuesKeepTheirDefaults()
    {
        var variables = new Dictionary<string, string>
        {
            [SandboxAdSettings.LOAD_DELAY_VARIABLE] = "never",
            [SandboxAdSettings.FILL_RATE_VARIABLE] = "0.25",
            [SandboxAdSettings.LOAD_FAILURE_RATE_VARIABLE] = "2",
            [SandboxAdSettings.SHOW_FAILURE_RATE_VARIABLE] = "half",
            [SandboxAdSettings.VIDEO_DURATION_VARIABLE] = "4.5",
        };
        SandboxAdSettings settings = SandboxAdSettings.Read(name => variables.GetValueOrDefault(name));
        var defaults = new SandboxAdSettings();

        Assert.Equal(float.PositiveInfinity, settings.loadDelay);
        Assert.Equal(0.25f, settings.fillRate);
        Assert.Equal(defaults.loadFailureRate, settings.loadFailureRate);
        Assert.Equal(defaults.showFailureRate, settings.showFailureRate);
        Assert.Equal(defaults.closeDelay, settings.closeDelay);
        Assert.Equal(4.5f, settings.videoDuration);
        // The two warnings belong to "2", which is no valid rate, and "half", which is no number.
        // "never" is a proper value for the delay, and the unset close delay keeps its default
        // silently.
        Assert.Equal(2, log.lines.Count(l => l.level == LogLevel.Warning));
    }

    /// <summary>
    /// Gives the distance of the bottom edge from its anchor for any pivot. A stretched element
    /// raised by 60 at the bottom, with its pivot at 0.5, has sizeDelta.Y -60 and
    /// anchoredPosition.Y 30: 30 + 30 is 60 here, and 30 - 30 is 0 in TopInset.
    /// </summary>
    private static float BottomInset(Element e) => e.anchoredPosition.Y - (e.sizeDelta.Y * e.pivot.Y);

    private static float TopInset(Element e) => e.anchoredPosition.Y + (e.sizeDelta.Y * (1f - e.pivot.Y));

    /// <summary>
    /// Allows the default 600 frames, ten seconds, for both kinds of advert to be ready, and fails
    /// the test here if they are not.
    /// </summary>
    private void StartAndLoad()
    {
        m_manager.Init();
        Assert.True(Pump(() => m_manager.CanShowInterstitial() && m_manager.CanShowRewardedVideo(false)), "the sandbox's adverts did not load");
    }

    /// <summary>
    /// The condition never holds, so the whole count is run: 1.1 seconds become 66 frames at 60 a
    /// second.
    /// </summary>
    private void Run(float seconds) => Pump(() => false, (int)MathF.Ceiling(seconds * 60f));

    /// <summary>Runs frames, letting the network's thread deliver after each, until the condition holds.</summary>
    private bool Pump(Func<bool> until, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // Tested before the step, so a condition that already holds costs no frame. The check
            // after the loop covers what the last frame brought.
            if (until())
            {
                return true;
            }

            host.Step();
            // Waits in real time, five seconds at most for each frame, so a stuck network thread
            // fails the test instead of hanging it.
            Assert.True(m_network.WaitForCallbacks(TimeSpan.FromSeconds(5)), "the network's thread did not answer");
        }

        return until();
    }
}
