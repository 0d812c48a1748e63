/*
 * Runs the end-of-level overlay as a state machine. Init binds the child elements and must come
 * before Show, which loads the level's coins and star thresholds and enters FADING_IN. From there
 * Update advances one state at a time, on elapsed time, on the end of an animation or on player
 * input, while callbacks from the score animation, the rating popup and the ads move the states
 * that wait for them. SetState runs a state's entry action, whereas SetStateDirect only records
 * the state and restarts the timer that the waits are measured by. Reaching DONE hides the element
 * and invokes the close callback.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The overlay after a won level: fills the score bar while the level timer drains, lights the stars, pays the
/// level's coins, offers to multiply them with a rewarded video, gives the rating prompt or an interstitial their
/// turn, and closes when the player continues.
/// </summary>
public sealed class LevelCompletePanel : Component
{
    /// <summary>
    /// The numeric values index STATE_DURATION, so they must stay contiguous from 0, and a state
    /// added or moved here needs its duration at the same position there.
    /// </summary>
    public enum State
    {
        HIDDEN = 0,
        FADING_IN = 1,
        FADING_IN_DELAY = 2,
        SCORE_CONTAINER_APPEARING = 3,
        SCORE_CONTAINER_APPEARING_DELAY = 4,
        SCORE_COUNTING_UP = 5,
        SCORE_COUNTING_UP_DELAY = 6,
        REWARD_CONTAINER_APPEARING = 7,
        REWARD_CONTAINER_APPEARING_DELAY = 8,
        /// <summary>
        /// Update has no case for this state: it is left through the popup's or the interstitial's
        /// callback, or at once by EnterPromo when neither is shown.
        /// </summary>
        PROMO = 9,
        PROMO_DELAY = 10,
        BUTTONS_APPEARING = 11,
        WAITING_FOR_INPUT = 12,
        REWARDS_MULTIPLYING_PRE_DELAY = 13,
        REWARDS_MULTIPLYING = 14,
        REWARDS_MULTIPLYING_DELAY = 15,
        FADING_OUT = 16,
        DONE = 17,
    }

    /// <summary>One star mark along the score bar, with the score it needs and the coins it pays.</summary>
    public sealed class Star
    {
        /// <summary>
        /// The three elements stay null when Init does not find them, and the code that uses them
        /// tolerates that, so a missing mark costs its picture but not the panel.
        /// </summary>
        public Element? container;
        public Element? empty;
        public Element? full;
        /// <summary>
        /// A fraction of the bar, not points: Show divides the configured percentage by 100, so 75
        /// becomes 0.75 and compares directly with the fill.
        /// </summary>
        public float score;
        public int coins;
    }

    public const int MAX_STARS = 3;
    public const float REWARDS_MULTIPLYING_SCALE = 1.3f;

    /// <summary>How long past its clip's end a wait for an animation lasts before the panel moves on regardless.</summary>
    public const float ANIMATION_TIME_OUT = 3f;

    public const string SCORE_ANIMATION = "LevelCompleteScore";
    public const string REWARDS_ANIMATION = "LevelCompleteRewards";
    public const string BUTTONS_ANIMATION = "LevelCompleteButtons";
    /// <summary>
    /// Must match the string the ScoreContainer animation sends; with any other name the score
    /// waits for the time-out before it counts up.
    /// </summary>
    public const string PROGRESS_BAR_APPEARED_EVENT = "progressBarAppeared";
    public const string CLAIM_STRING_ID = "levelCompletePopupClaim";
    public const string RATING_POPUP = "rateUs";
    public const float RATING_INTERSTITIAL_DELAY = 15f;
    public const string INTERSTITIAL_PLACEMENT = "levelComplete";
    public const string REWARDED_VIDEO_PLACEMENT = "levelRewardsMultiplier";

    /// <summary>
    /// Seconds per state, indexed by the State value: entry 5 gives SCORE_COUNTING_UP its 2 seconds
    /// and entry 16 gives FADING_OUT 0.25. A timed state with 0 is left on the first Update that
    /// sees it.
    /// </summary>
    public static readonly float[] STATE_DURATION =
    [
        0f, 0.15f, 0f, 0f, 0f, 2f, 0.75f, 0f, 0.75f, 0f, 0.25f, 0f, 0f, 0.25f, 0.6f, 0.75f, 0.25f, 0f,
    ];

    private const string STAR_SOUND = "levelCompleteStar";
    private const string REWARDS_SOUND = "levelCompleteRewards";
    private const string MULTIPLY_SOUND = "hint";

    /// <summary>
    /// The config keys are built once from their formats with star numbers 1 to 3, so entry i
    /// belongs to m_stars[i].
    /// </summary>
    private static readonly string[] s_thresholdKeys = StarKeys(LevelScoring.SCORE_THRESHOLD_KEY_FORMAT);
    private static readonly string[] s_coinKeys = StarKeys(LevelScoring.COINS_KEY_FORMAT);

    private State m_state;
    /// <summary>
    /// Seconds since the current state was entered; SetStateDirect zeroes it, so a duration or wait
    /// limit counts from that entry.
    /// </summary>
    private float m_timer;
    private Level? m_level;
    private Action? m_closeCallback;
    private CanvasGroup? m_canvasGroup;
    /// <summary>
    /// The level's own coins, copied in Show. A watched video does not change it; the multiplied
    /// total is worked out where it is displayed.
    /// </summary>
    private int m_coinsAwarded;
    private Element? m_scoreContainer;
    private Animator? m_scoreContainerAnimator;
    private Element? m_rewardContainer;
    private Animator? m_rewardContainerAnimator;
    private Element? m_buttonContainer;
    private Animator? m_buttonContainerAnimator;
    private SlicedProgressBar? m_progressFill;
    /// <summary>
    /// Measured once in Init and used for both the star marks and the glow, so a later change of
    /// the bar's width is not followed.
    /// </summary>
    private float m_progressBarWidth;
    private Image? m_progressGlow;
    private Element? m_coinRewardContainer;
    private Label? m_coinRewardText;
    private Button? m_continueButton;
    private Button? m_claimButton;
    private Button? m_claimButtonDisabled;
    private Label? m_claimText;
    private Label? m_claimTextDisabled;
    /// <summary>
    /// The entries are null until Init fills them, which is one reason Show refuses to run before
    /// it.
    /// </summary>
    private readonly Star[] m_stars = new Star[MAX_STARS];
    private CoinCounter? m_coinCounter;
    private LevelTimer? m_levelTimer;
    private Button? m_pictureButton;
    private RawImage? m_picture;

    private AnimationEventDispatcher? m_scoreContainerEvents;
    /// <summary>
    /// The m_timer value at which the current animation wait is given up. The waits share this one
    /// field, so each must call StartWait before it is checked.
    /// </summary>
    private float m_waitLimit;
    /// <summary>
    /// True from the start of a rewarded video until its callback. The state stays
    /// WAITING_FOR_INPUT meanwhile, so this flag is what blocks Continue, Claim and OpenGallery.
    /// </summary>
    private bool m_claiming;
    private bool m_initialized;

    /// <summary>
    /// Each handler is made into a delegate once, in the constructor, and that instance is reused
    /// for subscribing, unsubscribing and the calls that take a callback.
    /// </summary>
    private readonly Action<string> m_onScoreContainerEvent;
    private readonly Action m_onContinue;
    private readonly Action m_onClaim;
    private readonly Action m_onInterstitialShown;
    private readonly Action<bool> m_onRewardedVideoShown;
    private readonly Popup.ClosedCallback m_onRatingPopupClosed;

    public LevelCompletePanel()
    {
        m_onScoreContainerEvent = OnScoreContainerEvent;
        m_onContinue = Continue;
        m_onClaim = Claim;
        m_onInterstitialShown = OnInterstitialShown;
        m_onRewardedVideoShown = OnRewardedVideoShown;
        m_onRatingPopupClosed = OnRatingPopupClosed;
    }

    /// <summary>The panel is on screen: any state but <see cref="State.HIDDEN"/> and <see cref="State.DONE"/>.</summary>
    public bool visible => m_state is not State.HIDDEN and not State.DONE;

    public State state => m_state;

    /// <summary>
    /// Excludes the video bonus: after a multiplied claim it still gives the level's own amount.
    /// </summary>
    public int coinsAwarded => m_coinsAwarded;

    public IReadOnlyList<Star> stars => m_stars;

    /// <summary>The player closed the panel through the solved picture: the gallery follows instead of the next level.</summary>
    public bool openGallery { get; private set; }

    /// <summary>Binds the parts of the panel, wires its buttons and hides it; once, from the game screen.</summary>
    public void Init(Level level, LevelTimer levelTimer, CoinCounter coinCounter, Action closeCallback)
    {
        m_level = level;
        m_levelTimer = levelTimer;
        m_coinCounter = coinCounter;
        m_closeCallback = closeCallback;
        m_canvasGroup = GetComponent<CanvasGroup>() ?? element.AddComponent<CanvasGroup>();

        m_scoreContainer = Child("ScoreContainer");
        m_scoreContainerAnimator = AnimatorOf(m_scoreContainer);
        m_rewardContainer = Child("RewardContainer");
        m_rewardContainerAnimator = AnimatorOf(m_rewardContainer);
        // The same element as m_rewardContainer, so switching either one on shows both the coin
        // text and its animated container.
        m_coinRewardContainer = m_rewardContainer;
        m_buttonContainer = Child("ButtonContainer");
        m_buttonContainerAnimator = AnimatorOf(m_buttonContainer);
        m_progressFill = Child<SlicedProgressBar>("ProgressFill");
        m_progressGlow = Child<Image>("ProgressGlow");
        m_coinRewardText = Child<Label>("CoinRewardText");
        m_continueButton = Child<Button>("ContinueButton");
        m_claimButton = Child<Button>("ClaimButton");
        m_claimButtonDisabled = Child<Button>("ClaimButtonDisabled");
        m_claimText = ClaimText(m_claimButton);
        m_claimTextDisabled = ClaimText(m_claimButtonDisabled);

        // Takes the handler off the earlier dispatcher before looking it up again, so a second
        // Init cannot leave the event handled twice.
        if (m_scoreContainerEvents != null)
        {
            m_scoreContainerEvents.OnStringEvent -= m_onScoreContainerEvent;
        }

        m_scoreContainerEvents = m_scoreContainer?.GetComponent<AnimationEventDispatcher>();
        if (m_scoreContainer != null && m_scoreContainerEvents == null)
        {
            Log.Warning($"LevelCompletePanel: 'ScoreContainer' has no AnimationEventDispatcher, so the score bar will not wait for \"{PROGRESS_BAR_APPEARED_EVENT}\"");
        }

        if (m_scoreContainerEvents != null)
        {
            m_scoreContainerEvents.OnStringEvent += m_onScoreContainerEvent;
        }

        if (m_progressFill != null)
        {
            // The width is read before the bar's own Init and kept, because the star positions and
            // the glow are computed from the full width rather than the filled part.
            m_progressBarWidth = m_progressFill.element.rect.width;
            m_progressFill.Init();
        }

        SetListener(m_continueButton, m_onContinue);
        SetListener(m_claimButton, m_onClaim);

        // The solved picture leads to the gallery; a panel without it simply goes on to the next level.
        m_pictureButton = Utils.FindTransform(element, "PictureButton")?.GetComponent<Button>();
        m_picture = Utils.FindTransform(element, "Picture")?.GetComponent<RawImage>();
        SetListener(m_pictureButton, OpenGallery);

        for (int i = 0; i < MAX_STARS; i++)
        {
            // The names count from 1 while the array counts from 0: m_stars[0] is bound to
            // "Star1".
            var star = new Star { container = Child(string.Format(CultureInfo.InvariantCulture, "Star{0}", i + 1)) };
            star.empty = StarPart(star.container, "Empty");
            star.full = StarPart(star.container, "LevelCompleteStar");
            m_stars[i] = star;
        }

        m_initialized = true;
        // Comes last because entering HIDDEN deactivates the element whose children were just
        // bound.
        SetState(State.HIDDEN);
    }

    /// <summary>
    /// Starts the panel for the level just won and plays it through. The level paid its coins in the save that
    /// moved the profile on; the panel shows them, and only a watched video pays more here.
    /// </summary>
    public void Show()
    {
        if (!m_initialized)
        {
            Log.Error("LevelCompletePanel: Show() before Init()");
            return;
        }

        // Formatted at each Show so the label carries the current multiplier. Without a string
        // manager, or when it returns null, both labels keep the text they had.
        string? claim = StringManager.instance?.FormatString(CLAIM_STRING_ID, LevelScoring.multiplier);
        if (claim != null)
        {
            SetText(m_claimText, claim);
            SetText(m_claimTextDisabled, claim);
        }

        if (m_progressFill != null)
        {
            m_progressFill.fillAmount = 0f;
        }

        Utils.SetAlpha(m_progressGlow, 0f);
        m_coinsAwarded = m_level != null ? m_level.coinsAwarded : 0;
        m_claiming = false;

        Config config = Config.instance;
        for (int i = 0; i < MAX_STARS; i++)
        {
            Star star = m_stars[i];
            // The config holds percentages. A missing key gives 0, which puts the mark at the
            // bar's left end and lights it on the first counting frame.
            star.score = config.GetValue(s_thresholdKeys[i], 0f) / 100f;
            star.coins = config.GetValue(s_coinKeys[i], 0);
            if (star.container != null)
            {
                Vector2 position = star.container.anchoredPosition;
                // Places the mark measured from the bar's middle: with a width of 400, a score of
                // 0.75 gives 300 - 200 = 100, and a score of 0.5 gives 0. The height is kept.
                star.container.anchoredPosition = new Vector2((m_progressBarWidth * star.score) - (m_progressBarWidth / 2f), position.Y);
            }

            // Puts every mark back to unlit, since the panel is reused and CountScoreUp lights
            // only stars whose full picture is inactive.
            star.empty?.SetActive(true);
            star.full?.SetActive(false);
        }

        SetText(m_coinRewardText, m_coinsAwarded.ToString(CultureInfo.InvariantCulture));
        ShowPicture();

        // The counter keeps the old total until the panel counts the coins in.
        if (m_coinCounter != null)
        {
            m_coinCounter.autoUpdate = false;
        }

        SetState(State.FADING_IN);
    }

    /// <summary>Closes the panel towards the gallery; as Continue, only while the panel waits for the player.</summary>
    public void OpenGallery()
    {
        // Repeats Continue's own test so that openGallery is not set by a press that Continue
        // would then ignore.
        if (m_state != State.WAITING_FOR_INPUT || m_claiming)
        {
            return;
        }

        // Set before closing starts, so the close callback, which runs after the fade, can already
        // read it.
        openGallery = true;
        Continue();
    }

    // The picture just solved, its centre square, on the button that leads to the gallery.
    private void ShowPicture()
    {
        // Cleared at each Show, before the early return, so an earlier trip to the gallery does
        // not carry over to this level.
        openGallery = false;
        Texture2D? image = PuzzleManager.instance?.image;
        if (m_picture == null || image == null || image.width < 1 || image.height < 1)
        {
            m_pictureButton?.element.SetActive(false);
            return;
        }

        // Crops to the largest centred square in texture coordinates. A 400 by 300 image gives
        // side 300, w 0.75 and h 1, hence the rectangle (0.125, 0, 0.75, 1). Holding the side as a
        // float keeps the divisions from truncating to 0.
        float side = Math.Min(image.width, image.height);
        float w = side / image.width;
        float h = side / image.height;
        m_picture.texture = image;
        m_picture.uvRect = new Rect((1f - w) / 2f, (1f - h) / 2f, w, h);
        m_pictureButton?.element.SetActive(GalleryManager.instance != null);
    }

    /// <summary>Closes the panel; only while it waits for the player, and never while a video is on.</summary>
    public void Continue()
    {
        if (m_state != State.WAITING_FOR_INPUT || m_claiming)
        {
            return;
        }

        // Releases the counter so it counts in the coins it was holding back. With no coins there
        // is nothing to animate, and automatic updating returns when DONE is entered.
        if (m_coinsAwarded > 0 && m_coinCounter != null)
        {
            m_coinCounter.autoUpdate = true;
            m_coinCounter.Animate(0f);
        }

        SetStateDirect(State.FADING_OUT);
    }

    /// <summary>Shows the rewarded video that multiplies the level's coins; only while the panel waits, the offer stands and a video can show.</summary>
    public void Claim()
    {
        // The availability of a video is asked again here, because it may have changed since the
        // button was last refreshed.
        if (m_state != State.WAITING_FOR_INPUT || m_claiming || !claimOffered || !PlayServices.CanShowRewardedVideo())
        {
            return;
        }

        // Must be set before the video is requested: OnRewardedVideoShown ignores a result that
        // arrives while this is false, including one delivered before the request returns.
        m_claiming = true;
        BusyOverlay.instance?.Show();
        AnalyticsManager.ReportEvent("adStarted", "adType", "rewardedVideo", "adName", REWARDED_VIDEO_PLACEMENT);
        m_buttonContainer?.SetActive(false);
        PlayServices.ShowRewardedVideo(REWARDED_VIDEO_PLACEMENT, m_onRewardedVideoShown);
    }

    protected override void Update()
    {
        // Unscaled time keeps the panel moving even when the game's time scale is zero.
        m_timer += Time.unscaledDeltaTime;
        // Taken once for the state the frame starts in, so a transition inside the switch does not
        // affect it, and at most one case runs per frame.
        float duration = STATE_DURATION[(int)m_state];
        switch (m_state)
        {
            case State.FADING_IN:
                SetAlpha(Easing.Apply(0f, 1f, m_timer, duration, EasingType.OUT_CUBIC));
                if (m_timer >= duration)
                {
                    SetState(State.FADING_IN_DELAY);
                }

                break;
            case State.FADING_IN_DELAY:
                if (m_timer >= duration)
                {
                    SetState(State.SCORE_CONTAINER_APPEARING);
                }

                break;
            case State.SCORE_CONTAINER_APPEARING:
                // Normally OnScoreContainerEvent ends this state; the limit is the fallback for an
                // animation that plays but never sends its event.
                if (m_timer >= m_waitLimit)
                {
                    Log.Warning($"LevelCompletePanel: no \"{PROGRESS_BAR_APPEARED_EVENT}\" from 'ScoreContainer' within {m_waitLimit:0.0} s; counting the score up without it");
                    SetStateDirect(State.SCORE_CONTAINER_APPEARING_DELAY);
                }

                break;
            case State.SCORE_CONTAINER_APPEARING_DELAY:
                if (m_timer >= duration)
                {
                    SetState(State.SCORE_COUNTING_UP);
                }

                break;
            case State.SCORE_COUNTING_UP:
                // Counts before testing the time, so the frame that ends the state still moves the
                // bar and can still light a star.
                CountScoreUp();
                if (m_timer >= duration)
                {
                    SetState(State.SCORE_COUNTING_UP_DELAY);
                }

                break;
            case State.SCORE_COUNTING_UP_DELAY:
                // Lets the rest of the score animation finish, because the bar was started by an
                // event sent from within that animation.
                if (AnimationOver(m_scoreContainerAnimator, SCORE_ANIMATION))
                {
                    // A level that paid nothing skips the reward container and its sound and goes
                    // straight to the promotion step.
                    SetState(m_coinsAwarded > 0 ? State.REWARD_CONTAINER_APPEARING : State.PROMO);
                }

                break;
            case State.REWARD_CONTAINER_APPEARING:
                if (AnimationOver(m_rewardContainerAnimator, REWARDS_ANIMATION))
                {
                    SetStateDirect(State.REWARD_CONTAINER_APPEARING_DELAY);
                }

                break;
            case State.REWARD_CONTAINER_APPEARING_DELAY:
                if (m_timer >= duration)
                {
                    SetState(State.PROMO);
                }

                break;
            case State.PROMO_DELAY:
                if (m_timer >= duration)
                {
                    SetState(State.BUTTONS_APPEARING);
                }

                break;
            case State.BUTTONS_APPEARING:
                // Refreshed each frame because a rewarded video can become available or
                // unavailable while the buttons are on screen.
                RefreshButtons();
                if (AnimationOver(m_buttonContainerAnimator, BUTTONS_ANIMATION))
                {
                    SetState(State.WAITING_FOR_INPUT);
                }

                break;
            case State.WAITING_FOR_INPUT:
                RefreshButtons();
                // Escape acts as the continue button, and Continue's own guard makes it do nothing
                // during a video.
                if (Input.GetKeyUp(KeyCode.Escape))
                {
                    Continue();
                }

                break;
            case State.REWARDS_MULTIPLYING_PRE_DELAY:
                if (m_timer >= duration)
                {
                    SetState(State.REWARDS_MULTIPLYING);
                }

                break;
            case State.REWARDS_MULTIPLYING:
                RefreshButtons();
                // The text swells towards 1.3 times its size over 0.6 seconds; with reduced motion
                // it stays at 1 while the state lasts just as long.
                SetCoinTextScale(Accessibility.reducedMotion ? 1f : Pulse.Apply(1f, REWARDS_MULTIPLYING_SCALE, m_timer, duration, PulseType.BLIP_EARLY, PulseMode.CLAMP));
                if (m_timer >= duration)
                {
                    SetState(State.REWARDS_MULTIPLYING_DELAY);
                }

                break;
            case State.REWARDS_MULTIPLYING_DELAY:
                RefreshButtons();
                if (m_timer >= duration)
                {
                    SetStateDirect(State.FADING_OUT);
                }

                break;
            case State.FADING_OUT:
                RefreshButtons();
                SetAlpha(Easing.Apply(1f, 0f, m_timer, duration, EasingType.OUT_CUBIC));
                if (m_timer >= duration)
                {
                    SetState(State.DONE);
                }

                break;
        }
    }

    protected override void OnDestroy()
    {
        if (m_scoreContainerEvents != null)
        {
            m_scoreContainerEvents.OnStringEvent -= m_onScoreContainerEvent;
        }
    }

    private void SetState(State state)
    {
        // The state is recorded before its entry action, so an action that itself moves on, as
        // EnterPromo can, is not overwritten afterwards.
        SetStateDirect(state);
        switch (state)
        {
            case State.HIDDEN:
                element.SetActive(false);
                break;
            case State.FADING_IN:
                // Made transparent and emptied before activation, so the previous level's panel
                // does not flash up at full opacity.
                SetAlpha(0f);
                m_scoreContainer?.SetActive(false);
                m_rewardContainer?.SetActive(false);
                m_buttonContainer?.SetActive(false);
                element.SetActive(true);
                break;
            case State.FADING_IN_DELAY:
                SetAlpha(1f);
                break;
            case State.SCORE_CONTAINER_APPEARING:
                EnterScoreContainerAppearing();
                break;
            case State.SCORE_COUNTING_UP:
                m_progressFill?.element.SetActive(true);
                // The timer is given the counting state's duration, so it drains in step with the
                // filling bar.
                m_levelTimer?.Empty(STATE_DURATION[(int)State.SCORE_COUNTING_UP]);
                break;
            case State.SCORE_COUNTING_UP_DELAY:
                if (m_progressFill != null)
                {
                    // Sets the exact final fill, so the bar does not depend on where the last
                    // counting frame happened to land.
                    m_progressFill.fillAmount = Mathf.Clamp01(levelScore);
                }

                // The wait is started anew because m_timer was just reset: the score animation
                // gets up to its full clip length plus the margin from this moment.
                StartWait(m_scoreContainerAnimator, SCORE_ANIMATION);
                break;
            case State.REWARD_CONTAINER_APPEARING:
                m_coinRewardContainer?.SetActive(true);
                m_rewardContainer?.SetActive(true);
                Play(m_rewardContainerAnimator, REWARDS_ANIMATION);
                SoundEffectManager.instance?.Play(REWARDS_SOUND);
                break;
            case State.PROMO:
                EnterPromo();
                break;
            case State.BUTTONS_APPEARING:
                RefreshButtons();
                m_buttonContainer?.SetActive(true);
                Play(m_buttonContainerAnimator, BUTTONS_ANIMATION);
                break;
            case State.WAITING_FOR_INPUT:
                SetInteractable(true);
                break;
            case State.REWARDS_MULTIPLYING_PRE_DELAY:
                SetInteractable(false);
                // An enabled animator could write over the text scale that the next state sets
                // from code, so it is off until REWARDS_MULTIPLYING_DELAY.
                if (m_rewardContainerAnimator != null)
                {
                    m_rewardContainerAnimator.enabled = false;
                }

                break;
            case State.REWARDS_MULTIPLYING:
                SoundEffectManager.instance?.Play(MULTIPLY_SOUND);
                // Shows the full total, not the bonus: 20 coins with a multiplier of 3 read 60.
                // The payment itself was made in OnRewardedVideoShown.
                SetText(m_coinRewardText, (m_coinsAwarded * LevelScoring.multiplier).ToString(CultureInfo.InvariantCulture));
                break;
            case State.REWARDS_MULTIPLYING_DELAY:
                if (m_rewardContainerAnimator != null)
                {
                    m_rewardContainerAnimator.enabled = true;
                }

                // Ends the pulse at exactly normal size, whatever value its last frame left.
                SetCoinTextScale(1f);
                if (m_coinCounter != null)
                {
                    m_coinCounter.Animate(0f);
                    m_coinCounter.autoUpdate = true;
                }

                break;
            case State.DONE:
                element.SetActive(false);
                // Covers the paths that have not released the counter yet, such as closing after a
                // level without coins.
                if (m_coinCounter != null)
                {
                    m_coinCounter.autoUpdate = true;
                }

                // Called last, when the panel is already hidden and in DONE, so the receiver finds
                // it finished and may show it again.
                m_closeCallback?.Invoke();
                break;
        }
    }

    // Records the state and restarts its timer without its entry action.
    private void SetStateDirect(State state)
    {
        m_state = state;
        m_timer = 0f;
    }

    /// <summary>
    /// Zero without a level. Callers clamp it to the range 0 to 1 because it is used as a bar
    /// fraction.
    /// </summary>
    private float levelScore => m_level != null ? m_level.stats.score : 0f;

    private void EnterScoreContainerAppearing()
    {
        m_scoreContainer?.SetActive(true);
        // The fill stays hidden while the container animates in, and entering SCORE_COUNTING_UP
        // switches it on.
        m_progressFill?.element.SetActive(false);
        if (m_scoreContainerAnimator == null || m_scoreContainerEvents == null)
        {
            // Nothing can announce the bar; the warning was given at Init.
            SetStateDirect(State.SCORE_CONTAINER_APPEARING_DELAY);
            return;
        }

        // The limit is set before playing, since the event may arrive during Play and move the
        // state on.
        StartWait(m_scoreContainerAnimator, SCORE_ANIMATION);
        m_scoreContainerAnimator.Play(SCORE_ANIMATION);
        // The state is tested first: if the event already came during Play, there is nothing left
        // to wait for and no warning is due.
        if (m_state == State.SCORE_CONTAINER_APPEARING && !Playing(m_scoreContainerAnimator, SCORE_ANIMATION))
        {
            Log.Warning($"LevelCompletePanel: 'ScoreContainer' cannot play \"{SCORE_ANIMATION}\", so no \"{PROGRESS_BAR_APPEARED_EVENT}\" will come; counting the score up without it");
            SetStateDirect(State.SCORE_CONTAINER_APPEARING_DELAY);
        }
    }

    private void CountScoreUp()
    {
        // Eases from 0 to the clamped score, so the bar runs fast at first and slows towards its
        // end.
        float fill = Easing.Apply(0f, Mathf.Clamp01(levelScore), m_timer, STATE_DURATION[(int)State.SCORE_COUNTING_UP], EasingType.OUT_CUBIC);
        if (m_progressFill != null)
        {
            m_progressFill.fillAmount = fill;
        }

        if (m_progressGlow != null)
        {
            // The glow that rides the bar's tip is left out with reduced motion.
            float glow = Accessibility.reducedMotion ? 0f : Pulse.Apply(0f, 4f, m_timer, 2f, PulseType.SINE, PulseMode.CLAMP);
            // The pulse peaks at 4 but alpha is cut at 1, so the glow reaches full strength early
            // and holds it through the middle of the count.
            Utils.SetAlpha(m_progressGlow, Mathf.Clamp01(glow));
            Element glowElement = m_progressGlow.element;
            // Trails the tip by a tenth of the bar and never sits left of the first tenth. With a
            // width of 400, a fill of 0.6 gives 200 - 200 = 0, and a fill of 0.05 gives 40 - 200 =
            // -160.
            float x = (m_progressBarWidth * MathF.Max(0.1f, fill - 0.1f)) - (m_progressBarWidth / 2f);
            glowElement.anchoredPosition = new Vector2(x, glowElement.anchoredPosition.Y);
        }

        for (int i = 0; i < MAX_STARS; i++)
        {
            Star star = m_stars[i];
            // The check for an inactive full picture makes each star light and sound once,
            // although its threshold stays passed on later frames.
            if (star.score <= fill && star.full != null && !star.full.activeSelf)
            {
                star.full.SetActive(true);
                star.empty?.SetActive(false);
                SoundEffectManager.instance?.Play(STAR_SOUND);
            }
        }
    }

    /// <summary>
    /// Gives at most one interruption per level: the rating prompt goes first, an interstitial is
    /// tried only without it, and with neither the panel moves on.
    /// </summary>
    private void EnterPromo()
    {
        if (PlayServices.HandleRatingPrompt())
        {
            PopupManager? popups = PopupManager.instance;
            popups?.Show(RATING_POPUP, m_onRatingPopupClosed, resetNavigation: false);
            // The state is checked too because the popup may have closed already during Show, in
            // which case its callback has moved the panel on.
            if (m_state == State.PROMO && (popups == null || popups.currentPopupName != RATING_POPUP))
            {
                // Waiting for a popup that never opened would hold the panel for ever.
                Log.Warning($"LevelCompletePanel: the popup \"{RATING_POPUP}\" did not open; going on without it");
                OnRatingPopupClosed(true, null);
            }

            return;
        }

        if (PlayServices.CanShowInterstitial())
        {
            AnalyticsManager.ReportEvent("adStarted", "adType", "interstitial", "adName", INTERSTITIAL_PLACEMENT);
            PlayServices.ShowInterstitial(INTERSTITIAL_PLACEMENT, m_onInterstitialShown);
            return;
        }

        SetStateDirect(State.PROMO_DELAY);
    }

    private void OnRatingPopupClosed(bool canceled, Dictionary<string, object?>? param)
    {
        // Ignores a late or second call, which would otherwise throw the panel back to PROMO_DELAY
        // from a later state.
        if (m_state != State.PROMO)
        {
            return;
        }

        // Both answers lead here, so the next interstitial is held off whether or not the prompt
        // was cancelled.
        PlayServices.DelayInterstitial(RATING_INTERSTITIAL_DELAY);
        SetStateDirect(State.PROMO_DELAY);
    }

    private void OnInterstitialShown()
    {
        if (m_state == State.PROMO)
        {
            SetStateDirect(State.PROMO_DELAY);
        }
    }

    private void OnRewardedVideoShown(bool completed)
    {
        // A repeated callback finds the flag cleared and returns, so one video pays once.
        if (!m_claiming)
        {
            return;
        }

        m_claiming = false;
        BusyOverlay.instance?.Hide();
        // An unfinished video pays nothing. The buttons return and the state is still
        // WAITING_FOR_INPUT, so the player can try again or continue.
        if (!completed)
        {
            m_buttonContainer?.SetActive(true);
            return;
        }

        // The report says what was paid, so the collector's coin economy adds up.
        int bonus = LevelScoring.GetMultiplierBonus(m_coinsAwarded);
        // Only the extra is added, since the level's own coins were paid before the panel opened.
        // The save follows at once, so the payment does not depend on the animation finishing.
        Profile.instance.player.coins += bonus;
        Profile.instance.Save(true, default);
        if (bonus > 0)
        {
            LevelScoring.ReportCoinsReceived(bonus);
        }

        SetState(State.REWARDS_MULTIPLYING_PRE_DELAY);
    }

    private void OnScoreContainerEvent(string name)
    {
        // The state test drops an event that comes after the time-out has already moved the panel
        // on.
        if (name == PROGRESS_BAR_APPEARED_EVENT && m_state == State.SCORE_CONTAINER_APPEARING)
        {
            SetStateDirect(State.SCORE_CONTAINER_APPEARING_DELAY);
        }
    }

    // The claim button shows only with coins to multiply, a multiplier and the level for it.
    private bool claimOffered => LevelScoring.CanMultiply(m_coinsAwarded, Profile.instance.progress.level);

    /// <summary>
    /// Picks one of three layouts: the active claim button with an offer and a video ready, the
    /// disabled one with an offer but no video, and neither without an offer. Continue is shown in
    /// all of them.
    /// </summary>
    private void RefreshButtons()
    {
        bool offer = claimOffered;
        // The video service is asked only when there is an offer to make.
        bool video = offer && PlayServices.CanShowRewardedVideo();
        SetActive(m_continueButton, true);
        SetActive(m_claimButton, offer && video);
        SetActive(m_claimButtonDisabled, offer && !video);
    }

    private void SetInteractable(bool interactable)
    {
        if (m_continueButton != null)
        {
            m_continueButton.interactable = interactable;
        }

        if (m_claimButton != null)
        {
            m_claimButton.interactable = interactable;
        }
    }

    // ---- waiting for animations --------------------------------------------------------------------------

    private void Play(Animator? animator, string stateName)
    {
        if (animator == null)
        {
            return;
        }

        // The limit is computed before playing, as in EnterScoreContainerAppearing, and counts
        // from the entry of the state that called this.
        StartWait(animator, stateName);
        animator.Play(stateName);
    }

    // A wait lasts the clip's length plus a margin, so a looping, stopped or event-less clip cannot hold the panel.
    private void StartWait(Animator? animator, string stateName) => m_waitLimit = ClipLength(animator, stateName) + ANIMATION_TIME_OUT;

    private bool AnimationOver(Animator? animator, string stateName)
    {
        // A missing animator, or one that could not enter the state, counts as over, so a panel
        // without animations still runs through.
        if (!Playing(animator, stateName))
        {
            return true;
        }

        if (m_timer < m_waitLimit)
        {
            return false;
        }

        // Reached only when Playing returned true, so the animator cannot be null here.
        Log.Warning($"LevelCompletePanel: '{animator!.element.name}' still plays \"{stateName}\" after {m_waitLimit:0.0} s; going on");
        return true;
    }

    // The animator is in the state and its clip has not reached its end (an ended clip holds its last frame).
    private static bool Playing(Animator? animator, string stateName) =>
        animator != null && animator.IsInState(stateName) && animator.isPlaying;

    /// <summary>
    /// Seconds the named state takes at its current speed, or 0 when the animator, state or clip is
    /// missing, which leaves the wait with just the 3-second margin.
    /// </summary>
    private static float ClipLength(Animator? animator, string stateName)
    {
        if (animator == null)
        {
            return 0f;
        }

        foreach (AnimatorState s in animator.m_states)
        {
            if (s.name == stateName)
            {
                AnimationClip? clip = AnimationClip.Load(s.clip);
                // The state's and the animator's speeds multiply, and the sign is dropped because
                // backward playback takes as long. A 2-second clip at speed 0.5 takes 4 seconds,
                // so its wait limit is 7.
                float speed = MathF.Abs(s.speed * animator.speed);
                // A speed of zero would divide by zero and give an endless wait, so it counts as
                // no length.
                return clip == null || speed <= 0f ? 0f : clip.length / speed;
            }
        }

        return 0f;
    }

    // ---- binding and small setters -----------------------------------------------------------------------

    private Element? Child(string name)
    {
        Element? child = Utils.FindTransform(element, name);
        if (child == null)
        {
            Log.Warning($"LevelCompletePanel: no child '{name}' under '{element.name}'");
        }

        return child;
    }

    /// <summary>
    /// Warns once per problem: a missing child is reported by the lookup by name, and the missing
    /// component only when the child exists.
    /// </summary>
    private T? Child<T>(string name)
        where T : Component
    {
        Element? child = Child(name);
        T? component = child?.GetComponent<T>();
        if (child != null && component == null)
        {
            Log.Warning($"LevelCompletePanel: child '{name}' has no {typeof(T).Name}");
        }

        return component;
    }

    /// <summary>
    /// Returns null without a warning for a missing container, because Child has already reported
    /// it.
    /// </summary>
    private static Animator? AnimatorOf(Element? container)
    {
        if (container == null)
        {
            return null;
        }

        Animator? animator = container.GetComponent<Animator>();
        if (animator == null)
        {
            Log.Warning($"LevelCompletePanel: '{container.name}' has no Animator; it shows without its animation");
        }

        return animator;
    }

    private static Label? ClaimText(Button? button)
    {
        if (button == null)
        {
            return null;
        }

        Label? label = Utils.FindTransform(button.element, "ClaimText")?.GetComponent<Label>();
        if (label == null)
        {
            Log.Warning($"LevelCompletePanel: '{button.element.name}' has no label 'ClaimText'");
        }

        return label;
    }

    /// <summary>
    /// Searches below the star's own container, since the three stars use the same names for their
    /// parts.
    /// </summary>
    private static Element? StarPart(Element? container, string name)
    {
        if (container == null)
        {
            return null;
        }

        Element? part = Utils.FindTransform(container, name);
        if (part == null)
        {
            Log.Warning($"LevelCompletePanel: '{container.name}' has no child '{name}'");
        }

        return part;
    }

    /// <summary>
    /// Existing listeners are removed first, so a repeated Init leaves one handler on the button
    /// and a single press acts once.
    /// </summary>
    private static void SetListener(Button? button, Action handler)
    {
        if (button != null)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(handler);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.text = text;
        }
    }

    private static void SetActive(Component? component, bool active)
    {
        // Acts only on a change, because RefreshButtons comes through here every frame in several
        // states.
        if (component != null && component.element.activeSelf != active)
        {
            component.element.SetActive(active);
        }
    }

    private void SetAlpha(float alpha)
    {
        if (m_canvasGroup != null)
        {
            m_canvasGroup.alpha = alpha;
        }
    }

    private void SetCoinTextScale(float scale)
    {
        if (m_coinRewardText != null)
        {
            // Scales width and height alike and leaves depth at 1.
            m_coinRewardText.element.localScale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>
    /// Runs from the static field initialisers; the invariant culture keeps the generated keys the
    /// same under any system language.
    /// </summary>
    private static string[] StarKeys(string format)
    {
        string[] keys = new string[MAX_STARS];
        for (int i = 0; i < MAX_STARS; i++)
        {
            keys[i] = string.Format(CultureInfo.InvariantCulture, format, i + 1);
        }

        return keys;
    }
}
