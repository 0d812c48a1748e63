/*
 * Plays the panel that follows a won level through its states, frame by frame, and checks the
 * coins, stars, sounds, buttons and adverts along the way. A test sets up services, config and
 * player level, calls CreatePanel, then ShowPanel with a score, and steps with RunUntil to the
 * state it wants to look at. CreatePanel has to come before anything that reads the panel or the
 * counter. RunUntil also notes the states it passes in m_states, which some tests compare as a
 * whole. The fake services keep an advert's callback until the test finishes it, so a test can
 * look at the panel while an advert is still on.
 */
using System.Numerics;
using Quorvel.Engine;
using State = Quorvel.Game.LevelCompletePanel.State;

namespace Quorvel.Game.Tests;

/// <summary>
/// The test runner builds a new instance for each case, so the fields start fresh. Config, time
/// scale and the services override are static and outlive an instance, which is why the constructor
/// sets them again.
/// </summary>
public sealed class LevelCompletePanelTests : LevelTest
{
    private const string PANEL = "Prefabs/UI/LevelCompletePanel";
    /// <summary>
    /// Differs from zero so that a total which was replaced, rather than added to, shows up in the
    /// checks.
    /// </summary>
    private const int START_COINS = 100;
    private const float BAR_WIDTH = 752f;

    /// <summary>
    /// The full path when coins were won and no promo is due. PROMO is not in it: with the fake's
    /// flags at their default of false the panel goes straight to PROMO_DELAY.
    /// </summary>
    private static readonly State[] s_withReward =
    [
        State.FADING_IN, State.FADING_IN_DELAY, State.SCORE_CONTAINER_APPEARING, State.SCORE_CONTAINER_APPEARING_DELAY,
        State.SCORE_COUNTING_UP, State.SCORE_COUNTING_UP_DELAY, State.REWARD_CONTAINER_APPEARING,
        State.REWARD_CONTAINER_APPEARING_DELAY, State.PROMO_DELAY, State.BUTTONS_APPEARING, State.WAITING_FOR_INPUT,
    ];

    /// <summary>
    /// The same path without the two reward container states, as expected for a score under the
    /// first star, such as 0.3.
    /// </summary>
    private static readonly State[] s_withoutReward =
    [
        State.FADING_IN, State.FADING_IN_DELAY, State.SCORE_CONTAINER_APPEARING, State.SCORE_CONTAINER_APPEARING_DELAY,
        State.SCORE_COUNTING_UP, State.SCORE_COUNTING_UP_DELAY, State.PROMO_DELAY, State.BUTTONS_APPEARING, State.WAITING_FOR_INPUT,
    ];

    private readonly FakePlayServices m_services = new();
    /// <summary>
    /// States in the order seen, with repeats in a row folded into one. It grows over all RunUntil
    /// calls of a test and is not cleared between them.
    /// </summary>
    private readonly List<State> m_states = [];
    private readonly SoundEffectManager m_sounds;
    private LevelCompletePanel? m_panel;
    private CoinCounter? m_counter;
    /// <summary>
    /// Raised by the callback CreatePanel hands to the panel, so a value of 1 shows that the panel
    /// closed exactly once.
    /// </summary>
    private int m_closed;

    /// <summary>
    /// Thresholds are in percent while the tests pass scores as fractions: 0.8 is 80, which reaches
    /// 75 but not 95, so it earns two stars and 20 coins. The coins of the highest star reached are
    /// paid, not the sum of the stars. Player level 5 lies above the video's minimum of 3, so the
    /// claim is open unless a test closes it.
    /// </summary>
    public LevelCompletePanelTests()
    {
        UiTest.ResetInterfaceState();
        Time.timeScale = 1f;
        PlayServices.overrides = m_services;
        Config config = Config.instance;
        config.SetValue("game.levelCompleteRewards.star1.scoreThreshold", 50f);
        config.SetValue("game.levelCompleteRewards.star2.scoreThreshold", 75f);
        config.SetValue("game.levelCompleteRewards.star3.scoreThreshold", 95f);
        config.SetValue("game.levelCompleteRewards.star1.coins", 10);
        config.SetValue("game.levelCompleteRewards.star2.coins", 20);
        config.SetValue("game.levelCompleteRewards.star3.coins", 30);
        config.SetValue("game.levelCompleteRewards.rewardedVideoMultiplier", 2);
        config.SetValue("ads.rewardedVideo.minimumLevel", 3);
        profile.player.coins = START_COINS;
        progress.level = 5;

        // Long clips, so every sound played during a test is still playing when it is counted.
        MountSound("Sounds/panel.wav", 30f);
        // The three ids share one clip, so PlayingSounds has to tell them apart by id. The table
        // is mounted before Init is called.
        Resources.Mount(SoundEffectManager.PATH, """{ "effects": { "levelCompleteStar": { "files": ["Sounds/panel"] }, "levelCompleteRewards": { "files": ["Sounds/panel"] }, "hint": { "files": ["Sounds/panel"] } } }""");
        m_sounds = managers.AddComponent<SoundEffectManager>();
        m_sounds.Init();
    }

    /// <summary>
    /// Null until CreatePanel has run; a test that reads it earlier fails with a null reference.
    /// </summary>
    private LevelCompletePanel panel => m_panel!;

    private CoinCounter counter => m_counter!;

    // ---- scoring, stars and coins -----------------------------------------------------------------------

    [Theory]
    [InlineData(0.8f, 20, 2)]
    [InlineData(0.3f, 0, 0)]
    [InlineData(0.5f, 10, 1)]
    [InlineData(0.97f, 30, 3)]
    [InlineData(1.4f, 30, 3)]
    public void ThePanelShowsTheCoinsOfTheHighestStarAndTheRewardOnlyWhenThereAreAny(float score, int coins, int stars)
    {
        CreatePanel();
        ShowPanel(score);

        // The counter keeps the old total while the panel plays.
        Assert.Equal(coins, panel.coinsAwarded);
        // The profile has the coins as soon as the panel is shown; the counter's old total is
        // checked further down, once the panel waits.
        Assert.Equal(START_COINS + coins, profile.player.coins);

        Assert.True(RunUntil(State.WAITING_FOR_INPUT));
        // Holds for the whole path because RunUntil records the state once before its first step,
        // which catches FADING_IN too.
        Assert.Equal(coins > 0 ? s_withReward : s_withoutReward, m_states);
        Assert.Equal(START_COINS, counter.displayedValue);
        Assert.Equal(coins > 0, Find("RewardContainer").activeSelf);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), Find("CoinRewardText").GetComponent<Label>()!.text);
        Assert.Equal(stars, panel.stars.Count(s => s.full!.activeSelf));
        // Each star shows exactly one of its two pictures, never both or neither.
        Assert.All(panel.stars, s => Assert.NotEqual(s.full!.activeSelf, s.empty!.activeSelf));
        Assert.Equal(stars, PlayingSounds("levelCompleteStar"));
        Assert.Equal(coins > 0 ? 1 : 0, PlayingSounds("levelCompleteRewards"));
        // A score over 1 fills the bar to its end and no further: 1.4 gives a fill of 1.
        Assert.Equal(Math.Clamp(score, 0f, 1f), Find("ProgressFill").GetComponent<SlicedProgressBar>()!.fillAmount, 5);
        Assert.Equal(LevelTimer.State.EMPTY, level.GetComponentInChildren<LevelTimer>()!.state);
    }

    [Fact]
    public void StarsSitOnTheirThresholdsAndLightAsTheBarPassesThem()
    {
        CreatePanel();
        ShowPanel(0.8f);
        // Positions are measured from the bar's middle: threshold times 752, less 376. So 0.5
        // gives 0, 0.75 gives 564 - 376 = 188, and 0.95 gives 714.4 - 376 = 338.4.
        Assert.Equal([0f, 188f, 338.4f], panel.stars.Select(s => MathF.Round(s.container!.anchoredPosition.X, 1)));

        Assert.True(RunUntil(State.SCORE_COUNTING_UP));
        SlicedProgressBar bar = Find("ProgressFill").GetComponent<SlicedProgressBar>()!;
        Assert.True(bar.element.activeSelf);
        // Keeps the fill at the end of the frame in which each star was first seen lit.
        var lit = new List<(int star, float fill)>();
        while (panel.state == State.SCORE_COUNTING_UP)
        {
            host.Step();
            for (int i = 0; i < LevelCompletePanel.MAX_STARS; i++)
            {
                LevelCompletePanel.Star star = panel.stars[i];
                // Checked on every frame in both directions, so a star that lights early fails as
                // surely as one that lights late.
                Assert.Equal(bar.fillAmount >= star.score, star.full!.activeSelf);
                if (star.full.activeSelf && !lit.Exists(l => l.star == i))
                {
                    lit.Add((i, bar.fillAmount));
                    // The star just added is already counted in the list, so its sound must have
                    // started in the same frame.
                    Assert.Equal(lit.Count, PlayingSounds("levelCompleteStar"));
                }
            }
        }

        Assert.Equal([0, 1], lit.Select(l => l.star));
        // The bar moves in steps and can overshoot a threshold within a frame, hence a small range
        // above 0.5 and 0.75 instead of an exact value. The third star, at 0.95, stays dark
        // because the bar stops at 0.8.
        Assert.InRange(lit[0].fill, 0.5f, 0.56f);
        Assert.InRange(lit[1].fill, 0.75f, 0.78f);
        Assert.Equal(0.8f, bar.fillAmount, 5);
    }

    [Fact]
    public void CountingTheScoreUpAndWaitingForThePlayerAllocateNothing()
    {
        m_services.videoAvailable = true;
        CreatePanel();
        // A score of 0.45 stays under the first threshold of 0.5, so no star lights and no star
        // sound starts in the measured frames.
        ShowPanel(0.45f);
        Assert.True(RunUntil(State.SCORE_COUNTING_UP));
        // Lets the first frames of counting pass, so that one-time work at the start of the state
        // is not measured.
        host.Step(30);

        // Counts this thread's allocations only. Both differences are taken before anything is
        // asserted, as the assertion itself may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        long counting = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(RunUntil(State.WAITING_FOR_INPUT));
        host.Step(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        long waiting = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, 0L), (counting, waiting));
    }

    // ---- the rewarded-video multiplier --------------------------------------------------------------------

    [Fact]
    public void AWatchedVideoPaysTheMultiplierOnceBlipsTheDoubledRewardAndBumpsTheCounter()
    {
        CreatePanel();
        // The panel raises this overlay while the video is on; the test has to create it, since
        // the panel's own template is loaded separately.
        BusyOverlay busy = Templates.InstantiateOrThrow("Prefabs/UI/BusyOverlay", host.rootCanvas).GetComponent<BusyOverlay>()!;
        m_services.videoAvailable = true;
        ShowPanel(0.8f);
        Assert.True(RunUntil(State.WAITING_FOR_INPUT));
        Assert.True(Find("ClaimButton").activeSelf);
        Assert.False(Find("ClaimButtonDisabled").activeSelf);

        host.Click(Find("ClaimButton"));
        Assert.Equal(["video:levelRewardsMultiplier"], m_services.calls);
        Assert.True(busy.showing);
        Assert.False(Find("ButtonContainer").activeSelf);
        Dictionary<string, object> started = LevelEventRecorder.Last("adStarted");
        Assert.Equal("rewardedVideo", started["adType"]);
        Assert.Equal("levelRewardsMultiplier", started["adName"]);

        // Nothing else happens while the video is on.
        panel.Claim();
        panel.Continue();
        host.PressKey(KeyCode.Escape);
        Assert.Equal(1, m_services.Count("video:levelRewardsMultiplier"));
        Assert.Equal(State.WAITING_FOR_INPUT, panel.state);

        // The callback runs inside this call, so the checks below see its effect without a frame
        // being stepped.
        m_services.FinishVideo(true);
        Assert.False(busy.showing);
        // 20 coins came with the level and the video adds 20 more, so that the reward is 20 times
        // 2.
        Assert.Equal(START_COINS + 40, profile.player.coins);
        // Reads the coins from a reloaded profile, which shows that the bonus was stored at once
        // and not only when the panel closes.
        Assert.Equal(START_COINS + 40, SavedCoins());
        // Only the 20 coins on top appear as a transaction; the level's own award leaves no entry
        // in this list.
        Assert.Equal(["transaction://0->currency/coins/20:levelComplete/REWARD"], LevelEventRecorder.transactions);
        Assert.Equal(State.REWARDS_MULTIPLYING_PRE_DELAY, panel.state);
        Assert.False(Find("ButtonContainer").activeSelf);
        Assert.False(Find("ContinueButton").GetComponent<Button>()!.interactable);
        Assert.False(Find("RewardContainer").GetComponent<Animator>()!.enabled);

        Assert.True(RunUntil(State.REWARDS_MULTIPLYING));
        Label text = Find("CoinRewardText").GetComponent<Label>()!;
        Assert.Equal("40", text.text);
        Assert.Equal(1, PlayingSounds("hint"));
        // Follows the text's scale through the blip. A frame counts only when it sets a new
        // maximum, so framesToPeak is the length of the rise: 5 to 18 frames, about 0.08 to 0.3
        // seconds. A jump straight to full size would count 1 and fail.
        float peak = 1f;
        int framesToPeak = 0;
        while (panel.state == State.REWARDS_MULTIPLYING)
        {
            host.Step();
            if (text.element.localScale.X > peak)
            {
                peak = text.element.localScale.X;
                framesToPeak++;
            }
        }

        Assert.InRange(peak, 1.28f, 1.3f);
        Assert.InRange(framesToPeak, 5, 18);
        Assert.Equal(State.REWARDS_MULTIPLYING_DELAY, panel.state);
        Assert.Equal(Vector3.One, text.element.localScale);
        Assert.True(Find("RewardContainer").GetComponent<Animator>()!.enabled);
        Assert.Equal(CoinCounter.State.GROWING, counter.state);
        // The counter follows the profile again only from here, after the blip, and shows both the
        // award and the bonus in one go.
        Assert.True(counter.autoUpdate);
        Assert.Equal(START_COINS + 40, counter.displayedValue);

        Assert.True(RunUntil(State.DONE, 3f));
        // Skips the states before the blip ended. After a paid video the panel fades out by
        // itself, without going back to WAITING_FOR_INPUT.
        Assert.Equal([State.REWARDS_MULTIPLYING_DELAY, State.FADING_OUT, State.DONE], m_states.SkipWhile(s => s != State.REWARDS_MULTIPLYING_DELAY));
        Assert.Equal(1, m_closed);
        Assert.False(panel.element.activeSelf);
        Assert.False(panel.visible);

        // A late second answer from the advert network pays nothing more.
        m_services.lastVideo!(true);
        Assert.Equal(START_COINS + 40, profile.player.coins);
        Assert.Equal(State.DONE, panel.state);
    }

    /// <summary>
    /// The bonus is the award times the multiplier less the award already paid: for 20 coins, 3
    /// gives 60 - 20 = 40. A multiplier of 1 still offers the video but adds 0, and then no
    /// transaction is reported.
    /// </summary>
    [Theory]
    [InlineData(2, 20)]
    [InlineData(3, 40)]
    [InlineData(1, 0)]
    public void AWatchedVideoReportsTheCoinsItPaysOnTop(int multiplier, int bonus)
    {
        Config.instance.SetValue("game.levelCompleteRewards.rewardedVideoMultiplier", multiplier);
        CreatePanel();
        m_services.videoAvailable = true;
        ShowPanel(0.8f);
        Assert.True(RunUntil(State.WAITING_FOR_INPUT));
        LevelEventRecorder.transactions.Clear();

        host.Click(Find("ClaimButton"));
        m_services.FinishVideo(true);

        Assert.Equal(START_COINS + 20 + bonus, profile.player.coins);
        Assert.Equal(bonus > 0 ? [$"transaction://0->currency/coins/{bonus}:levelComplete/REWARD"] : [], LevelEventRecorder.transactions);
    }

    /// <summary>
    /// An unfinished video takes nothing away either: the level's 20 coins stay, and the panel
    /// remains in the state it was in.
    /// </summary>
    [Fact]
    public void AVideoNotWatchedToTheEndPaysNothingAndGivesTheButtonsBack()
    {
        CreatePanel();
        m_services.videoAvailable = true;
        ShowPanel(0.8f);
        Assert.True(RunUntil(State.WAITING_FOR_INPUT));

        host.Click(Find("ClaimButton"));
        m_services.FinishVideo(false);

        Assert.Equal(START_COINS + 20, profile.player.coins);
        Assert.Empty(LevelEventRecorder.transactions);
        Assert.Equal(State.WAITING_FOR_INPUT, panel.state);
        Assert.True(Find("ButtonContainer").activeSelf);
        Assert.Equal("20", Find("CoinRewardText").GetComponent<Label>()!.text);

        // The offer stands: a second try shows another video.
        host.Step();
        host.Click(Find("ClaimButton"));
        Assert.Equal(2, m_services.Count("video:levelRewardsMultiplier"));
    }

    /// <summary>
    /// The first two rows differ only in whether a video is ready, which picks the active or the
    /// disabled button. Row three shows that the minimum level of 3 counts as reached. The last
    /// three rows each break one condition (level 2, multiplier 0, no coins), and then neither
    /// button shows.
    /// </summary>
    [Theory]
    [InlineData(5, 2, true, 0.8f, true, false)]
    [InlineData(5, 2, false, 0.8f, false, true)]
    [InlineData(3, 2, true, 0.8f, true, false)]
    [InlineData(2, 2, true, 0.8f, false, false)]
    [InlineData(5, 0, true, 0.8f, false, false)]
    [InlineData(5, 2, true, 0.3f, false, false)]
    public void TheClaimButtonIsOfferedOnlyWithCoinsAMultiplierAndTheMinimumLevel(int profileLevel, int multiplier, bool video, float score, bool claim, bool claimDisabled)
    {
        Config.instance.SetValue("game.levelCompleteRewards.rewardedVideoMultiplier", multiplier);
        progress.level = profileLevel;
        m_services.videoAvailable = video;
        CreatePanel();
        ShowPanel(score);
        Assert.True(RunUntil(State.WAITING_FOR_INPUT));

        Assert.True(Find("ContinueButton").activeSelf);
        Assert.Equal(claim, Find("ClaimButton").activeSelf);
        Assert.Equal(claimDisabled, Find("ClaimButtonDisabled").activeSelf);

        // The disabled button does nothing, and neither does a claim that is not on offer.
        Find("ClaimButtonDisabled").GetComponent<Button>()!.Press();
        panel.Claim();
        Assert.Equal(claim ? 1 : 0, m_services.Count("video:levelRewardsMultiplier"));
        // A video started by the claim above is still pending here, so no bonus has been paid in
        // any row.
        Assert.Equal(START_COINS + panel.coinsAwarded, profile.player.coins);
    }

    // ---- continuing ---------------------------------------------------------------------------------------

    [Fact]
    public void ContinueClosesOnceAndOnlyFromTheButtons()
    {
        // Tries to continue in states before WAITING_FOR_INPUT, then several times after it. Early
        // calls must be dropped, not remembered, or the panel would close as soon as its buttons
        // are ready.
        CreatePanel();
        ShowPanel(0.8f);
        Assert.True(RunUntil(State.SCORE_COUNTING_UP));
        panel.Continue();
        host.PressKey(KeyCode.Escape);
        Assert.Equal(State.SCORE_COUNTING_UP, panel.state);

        Assert.True(RunUntil(State.BUTTONS_APPEARING));
        panel.Continue();
        Assert.Equal(State.BUTTONS_APPEARING, panel.state);

        Assert.True(RunUntil(State.WAITING_FOR_INPUT));
        Assert.Equal(START_COINS, counter.displayedValue);
        Element button = Find("ContinueButton");
        host.Click(button);
        Assert.Equal(State.FADING_OUT, panel.state);
        Assert.True(counter.autoUpdate);
        // The counter takes the new total when the fade starts, not when the panel is gone.
        Assert.Equal(START_COINS + 20, counter.displayedValue);
        Assert.NotEqual(CoinCounter.State.IDLE, counter.state);

        // Both calls arrive during the fade; the extra 30 frames after DONE give a second close
        // time to show up in m_closed.
        host.Click(button);
        panel.Continue();
        Assert.True(RunUntil(State.DONE, 1f));
        host.Step(30);
        Assert.Equal(1, m_closed);
        Assert.Equal(START_COINS + 20, profile.player.coins);
    }

    [Fact]
    public void TheBackKeyContinuesWhileThePanelWaitsForThePlayer()
    {
        CreatePanel();
        ShowPanel(0.3f);
        Assert.True(RunUntil(State.WAITING_FOR_INPUT));

        host.PressKey(KeyCode.Escape);

        Assert.Equal(State.FADING_OUT, panel.state);
        Assert.True(RunUntil(State.DONE, 1f));
        Assert.Equal(1, m_closed);

        // Nothing was paid, so the counter is not bumped.
        Assert.Equal(CoinCounter.State.IDLE, counter.state);
        Assert.True(counter.autoUpdate);
    }

    // ---- the rating prompt and the interstitial -------------------------------------------------------------

    [Fact]
    public void ADueRatingPromptIsShownInsteadOfAnInterstitialAndHoldsInterstitialsBack()
    {
        // Both promos are available, so the result shows which one goes first. The rating popup
        // needs a popup manager in the scene, which Popups creates.
        CreatePanel();
        PopupManager popups = Popups();
        m_services.ratingDue = true;
        m_services.interstitialAvailable = true;
        ShowPanel(0.8f);

        Assert.True(RunUntil(State.PROMO));
        Assert.Equal("rateUs", popups.currentPopupName);
        // Two seconds without a change show that the panel waits for the popup to close and not
        // for a timer.
        StepSeconds(2f);
        Assert.Equal(State.PROMO, panel.state);

        host.Click(Utils.FindElement(popups.GetPopup("rateUs")!.element, "CloseButton")!);

        // An exact list: an interstitial shown before or after the prompt would add an entry of
        // its own.
        Assert.Equal(["delayInterstitial:15"], m_services.calls);
        Assert.Equal(0, LevelEventRecorder.Count("adStarted"));
        Assert.True(RunUntil(State.WAITING_FOR_INPUT));
    }

    /// <summary>
    /// PROMO lasts until the advert's callback runs, which moves the panel on to PROMO_DELAY in the
    /// same call. Showing an advert must not ask for a delay; only the rating prompt does that.
    /// </summary>
    [Fact]
    public void AnInterstitialIsReportedAndWaitedForWhenNoRatingPromptIsDue()
    {
        CreatePanel();
        m_services.interstitialAvailable = true;
        ShowPanel(0.3f);

        Assert.True(RunUntil(State.PROMO));
        Assert.Equal(["interstitial:levelComplete"], m_services.calls);
        Dictionary<string, object> started = LevelEventRecorder.Last("adStarted");
        Assert.Equal("interstitial", started["adType"]);
        Assert.Equal("levelComplete", started["adName"]);
        StepSeconds(2f);
        Assert.Equal(State.PROMO, panel.state);

        m_services.FinishInterstitial();
        Assert.Equal(State.PROMO_DELAY, panel.state);
        Assert.True(RunUntil(State.WAITING_FOR_INPUT));
        Assert.DoesNotContain(m_services.calls, c => c.StartsWith("delay", StringComparison.Ordinal));
    }

    /// <summary>
    /// No popup manager is created here, so the prompt is due but has nowhere to open. The panel
    /// warns and goes on, and interstitials are held back all the same.
    /// </summary>
    [Fact]
    public void ARatingPopupThatCannotOpenDoesNotHoldThePanel()
    {
        CreatePanel();
        m_services.ratingDue = true;
        ShowPanel(0.3f);

        Assert.True(RunUntil(State.WAITING_FOR_INPUT));
        Assert.True(HasWarning("\"rateUs\" did not open"));
        Assert.Equal(["delayInterstitial:15"], m_services.calls);
    }

    // ---- broken layouts ------------------------------------------------------------------------------------

    public static TheoryData<string, string, string?, string, State, float> BrokenAnimations => new()
    {
        // The score clip without its event: the bar is counted up after the clip's length and the margin.
        { "Animations/LevelCompleteScore", "Animations/Test/ScoreWithoutEvent", """{ "length": 0.5, "curves": [ { "path": "", "property": "alpha", "keys": [[0, 0], [0.2, 1]] } ] }""", "no \"progressBarAppeared\"", State.SCORE_CONTAINER_APPEARING, 3.5f },

        // A looping buttons clip never leaves its state by itself.
        { "Animations/LevelCompleteButtons", "Animations/Test/ButtonsLooping", """{ "length": 0.4, "loop": true, "curves": [ { "path": "", "property": "alpha", "keys": [[0, 0], [0.4, 1]] } ] }""", "still plays \"LevelCompleteButtons\"", State.BUTTONS_APPEARING, 3.4f },

        // A clip that is not there, and a state that is not there: nothing to wait for.
        { "Animations/LevelCompleteScore", "Animations/Test/Missing", null, "cannot play \"LevelCompleteScore\"", State.SCORE_CONTAINER_APPEARING, 0f },
        { "\"name\": \"LevelCompleteRewards\"", "\"name\": \"Other\"", null, "has no state 'LevelCompleteRewards'", State.REWARD_CONTAINER_APPEARING, 0f },
    };

    /// <summary>
    /// Each row swaps one text in the panel's template and names the state that suffers. The wait
    /// allowed is the clip's length plus 3 seconds: 0.5 + 3 = 3.5 for the clip without its event,
    /// 0.4 + 3 = 3.4 for the looping one. Where nothing can be played it is 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenAnimations))]
    public void ABrokenAnimationHoldsThePanelNoLongerThanItsClipAndAMargin(string from, string to, string? clip, string warning, State waiting, float seconds)
    {
        if (clip != null)
        {
            Resources.Mount(to + ".json", clip);
        }

        string template = Resources.LoadText(PANEL + ".json")!;
        // Replace changes nothing when the text is not found, so without this check a renamed clip
        // would leave the panel whole and the test would fail for an unclear reason.
        Assert.Contains(from, template, StringComparison.Ordinal);
        CreatePanel(template.Replace(from, to, StringComparison.Ordinal));
        ShowPanel(0.8f);

        int frames = 0;
        // At 60 frames a second this is 15 seconds at most, more than a single held state takes,
        // and it ends a panel that hangs.
        for (int i = 0; i < 900 && panel.state != State.WAITING_FOR_INPUT; i++)
        {
            host.Step();
            frames += panel.state == waiting ? 1 : 0;
        }

        Assert.Equal(State.WAITING_FOR_INPUT, panel.state);
        // Allows three frames on top, so a row with 0 seconds may still be seen in its state for
        // up to 3 frames.
        Assert.InRange(frames / 60f, seconds, seconds + 0.05f);
        Assert.True(HasWarning(warning), LogText);
        Assert.Equal(2, panel.stars.Count(s => s.full!.activeSelf));
    }

    /// <summary>
    /// The template has only a bare Star2, so nearly everything the panel looks up is missing.
    /// Payment and closing must not depend on those parts. Escape closes it, as there is no button
    /// to click.
    /// </summary>
    [Fact]
    public void APanelWithoutItsPartsWarnsAndStillPaysAndCloses()
    {
        CreatePanel("""{ "name": "LevelCompletePanel", "rect": { "stretch": true }, "components": [ { "$type": "LevelCompletePanel" } ], "children": [ { "name": "Star2" } ] }""");
        Assert.True(HasWarning("no child 'ScoreContainer'"));
        Assert.True(HasWarning("no child 'ContinueButton'"));
        Assert.True(HasWarning("'Star2' has no child 'Empty'"));

        ShowPanel(0.8f);
        Assert.Equal(START_COINS + 20, profile.player.coins);
        Assert.True(RunUntil(State.WAITING_FOR_INPUT));
        host.PressKey(KeyCode.Escape);

        Assert.True(RunUntil(State.DONE, 1f));
        Assert.Equal(1, m_closed);
    }

    // ---- a real level ----------------------------------------------------------------------------------------

    [Fact]
    public void AWonLevelIsScoredPaidAndClosedThroughTheButton()
    {
        progress.level = 4;
        level.Play(false, QUAD, 0, 10f);
        CreatePanel();
        StepSeconds(3f);
        Assert.True(AutoPlayer().Solve());
        Assert.True(host.StepUntil(() => level.state == Level.State.COMPLETE, 600));
        // The score comes from real play, so the expected award is worked out from it instead of
        // being written as a number.
        int award = LevelScoring.GetCoins(level.score);
        Assert.True(award > 0);

        // Calls Show directly, not ShowPanel: winning the level has already rated and paid it, and
        // ShowPanel would award a score of its own.
        panel.Show();
        Assert.True(panel.visible);
        Assert.Equal(START_COINS + award, profile.player.coins);
        Assert.True(RunUntil(State.WAITING_FOR_INPUT));
        Assert.Equal("0:00", level.GetComponentInChildren<LevelTimer>()!.text!.text);
        Assert.Equal(LevelScoring.GetStars(level.score), panel.stars.Count(s => s.full!.activeSelf));

        host.Click(Find("ContinueButton"));
        Assert.True(RunUntil(State.DONE, 1f));
        Assert.Equal(1, m_closed);
        Assert.Equal(START_COINS + award, counter.displayedValue);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------

    private void CreatePanel(string? template = null)
    {
        // The timer and a small hand-built counter are handed to Init, so this must run before
        // ShowPanel. A null template loads the real prefab; a text builds a changed or broken
        // panel. The frame stepped at the end shows that the panel stays hidden until it is shown.
        LevelTimer timer = level.GetComponentInChildren<LevelTimer>()!;
        timer.Init(level);
        Element coins = Templates.InstantiateJson("""{ "name": "CoinCounter", "components": [ { "$type": "CoinCounter" } ], "children": [ { "name": "Text", "components": [ { "$type": "Label" } ] } ] }""", host.rootCanvas);
        m_counter = coins.GetComponent<CoinCounter>()!;
        Element e = template == null ? Templates.InstantiateOrThrow(PANEL, host.rootCanvas) : Templates.InstantiateJson(template, host.rootCanvas);
        m_panel = e.GetComponent<LevelCompletePanel>()!;
        m_panel.Init(level, timer, m_counter, () => m_closed++);
        host.Step();
        Assert.False(m_panel.visible);
        Assert.False(e.activeSelf);
    }

    // The level's win rates it and pays its stars' coins before the panel shows.
    private void ShowPanel(float score)
    {
        level.Award(score);
        panel.Show();
    }

    private PopupManager Popups()
    {
        // The popup list is mounted before the manager's Init is called. It knows only the rating
        // popup, built on a generic prefab.
        Resources.Mount(PopupManager.PATH, """{ "popups": { "rateUs": { "prefab": "Prefabs/UI/Popups/GenericPopup", "create": "show" } } }""");
        Element root = Templates.InstantiateJson("""
            { "name": "PopupManager", "rect": { "stretch": true }, "components": [ { "$type": "CanvasGroup" }, { "$type": "PopupManager" } ],
              "children": [ { "name": "Background", "rect": { "stretch": true }, "components": [ { "$type": "Image", "color": "#000000" } ] }, { "name": "PopupsContainer", "rect": { "stretch": true } } ] }
            """, host.rootCanvas);
        PopupManager manager = root.GetComponent<PopupManager>()!;
        manager.Init();
        return manager;
    }

    // Steps frame by frame, keeping each state seen at a frame's end.
    private bool RunUntil(State state, float seconds = 10f)
    {
        // Looks before it steps, so a panel already in the wanted state returns at once with no
        // frame spent. The default of 10 seconds is 600 steps. States entered and left within one
        // step are not seen.
        for (int i = 0; i < seconds * 60f; i++)
        {
            Record();
            if (panel.state == state)
            {
                return true;
            }

            host.Step();
        }

        // The last step of the loop has not been looked at yet, so a state reached just in time
        // still counts.
        Record();
        return panel.state == state;
    }

    private void Record()
    {
        if (m_states.Count == 0 || m_states[^1] != panel.state)
        {
            m_states.Add(panel.state);
        }
    }

    /// <summary>
    /// Finds hidden elements too, which lets tests check that a button is inactive; a missing name
    /// throws instead of giving null.
    /// </summary>
    private Element Find(string name) => Utils.FindElement(panel.element, name) ?? throw new InvalidOperationException($"no '{name}'");

    /// <summary>
    /// Counts sounds playing at this moment, not all ever started. It works as a total only because
    /// the test clip lasts 30 seconds.
    /// </summary>
    private int PlayingSounds(string id) => m_sounds.effects.Count(e => e.state == SoundEffect.State.PLAYING && e.properties?.id == id);

    private static int SavedCoins()
    {
        // Resets and loads the profile first, so the coins returned are the stored ones and not
        // those of the object the panel changed.
        Profile.ResetForTests();
        Profile.instance.Load(true);
        return Profile.instance.player.coins;
    }

    /// <summary>Stands in for the advert and rating services; shown callbacks wait until the test finishes them.</summary>
    private sealed class FakePlayServices : IPlayServices
    {
        /// <summary>
        /// Each request in call order, as its kind, a colon and the placement or the seconds.
        /// Questions such as CanShowInterstitial are not noted.
        /// </summary>
        public readonly List<string> calls = [];

        public bool interstitialAvailable { get; set; }

        public bool videoAvailable { get; set; }

        public bool ratingDue { get; set; }

        public Action? pendingInterstitial { get; private set; }

        public Action<bool>? pendingVideo { get; private set; }

        /// <summary>
        /// Kept after FinishVideo clears the pending one, so a test can answer the same video a
        /// second time.
        /// </summary>
        public Action<bool>? lastVideo { get; private set; }

        public bool fullScreenAdShowing => pendingInterstitial != null || pendingVideo != null;

        public int Count(string call) => calls.Count(c => c == call);

        public bool CanShowInterstitial() => interstitialAvailable;

        public void ShowInterstitial(string placement, Action shown)
        {
            calls.Add("interstitial:" + placement);
            pendingInterstitial = shown;
        }

        public void DelayInterstitial(float seconds) => calls.Add(FormattableString.Invariant($"delayInterstitial:{seconds}"));

        public bool CanShowRewardedVideo() => videoAvailable;

        public void ShowRewardedVideo(string placement, Action<bool> shown)
        {
            calls.Add("video:" + placement);
            pendingVideo = shown;
            lastVideo = shown;
        }

        public bool OpenStore(Popup.ClosedCallback? closed) => false;

        public bool HandleRatingPrompt()
        {
            // True once for each time a test sets it: asking uses the prompt up.
            bool due = ratingDue;
            ratingDue = false;
            return due;
        }

        public void FinishVideo(bool completed)
        {
            Action<bool> shown = pendingVideo ?? throw new InvalidOperationException("no video is showing");
            // Cleared before the callback runs, so fullScreenAdShowing is already false inside it,
            // and a video started from the callback is not wiped afterwards.
            pendingVideo = null;
            shown(completed);
        }

        public void FinishInterstitial()
        {
            Action shown = pendingInterstitial ?? throw new InvalidOperationException("no interstitial is showing");
            pendingInterstitial = null;
            shown();
        }
    }
}
