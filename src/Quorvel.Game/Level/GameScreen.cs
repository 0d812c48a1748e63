using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The screen the game is played on: it holds the one level of the run and plays levels one after another —
/// the first resumed or started behind a fade, then for every win the victory animation, the level-complete
/// panel, the exit and the next level's entrance — and routes the play buttons, the back key and the popups
/// of play (pause, time-up, not enough coins, the store, quitting, updates, come-back gifts).
/// </summary>
public sealed class GameScreen : MenuScreen
{
    /// <summary>
    /// The first level goes INITIAL, FADING_IN, GAME_ON. Each win then leads through
    /// VICTORY_ANIMATION, LEVEL_COMPLETE_PANEL, LEVEL_EXITING and LEVEL_ENTERING back to GAME_ON. A
    /// defeat does not change this state; the time-up popup is handled while it stays GAME_ON.
    /// </summary>
    public enum State
    {
        INITIAL = 0,
        FADING_IN = 1,
        LEVEL_ENTERING = 2,
        GAME_ON = 3,
        VICTORY_ANIMATION = 4,
        LEVEL_COMPLETE_PANEL = 5,
        LEVEL_EXITING = 6,
    }

    public const float FADE_IN_DURATION = 0.125f;

    /// <summary>Back after longer than this away from a level, the player finds it paused with the pause popup open.</summary>
    public const float AWAY_PAUSE_SECONDS = 3f;
    public const string LEVEL_FORMAT_ID = "gameScreenLevelFormat";

    /// <summary>The screen parameter that plays a picture again from the gallery (a <see cref="FreePlay"/>).</summary>
    public const string FREE_PLAY_PARAM = "freePlay";

    /// <summary>
    /// Names of opened notifications that lead to the reward popup; UpdateGameOn reports other
    /// names to analytics and does nothing more with them.
    /// </summary>
    private static readonly string[] COME_BACK_GIFTS = ["comeBackGift", "comeBackGift7", "comeBackGift30", "comeBackGift60", "comeBackGift90"];

    private State m_state;
    private bool m_nextPicturePrepared = true;
    private bool m_backFromAway;
    private float m_timer;
    private Level? m_level;
    private Tutorial? m_tutorial;
    private Element? m_tutorialContainer;
    private Label? m_levelText;
    private LevelTimer? m_levelTimer;
    private CoinCounter? m_coinCounter;
    private HintButton? m_hintButton;
    private IncorrectSolutionWarning? m_incorrectSolutionWarning;
    private Element? m_bottomBar;
    private LevelCompletePanel? m_levelCompletePanel;
    private PeekButton? m_peekButton;
    private FreePlay? m_pendingFreePlay;

    private readonly Level.VictoryEventHandler m_onVictory;
    private readonly Level.DefeatEventHandler m_onDefeat;
    private readonly Tutorial.EndedEventHandler m_onTutorialEnded;
    private readonly StringManager.LanguageChangedEventHandler m_onLanguageChanged;
    private readonly Popup.ClosedCallback m_onPauseClosed;
    private readonly Popup.ClosedCallback m_onTimeUpClosed;
    private readonly Popup.ClosedCallback m_onNotEnoughCoinsClosed;
    private readonly Popup.ClosedCallback m_unpause;
    private readonly Popup.PopupEventHandler m_onPopupShown;

    public GameScreen()
    {
        m_onVictory = OnLevelVictory;
        m_onDefeat = OnLevelDefeat;
        m_onTutorialEnded = OnTutorialEnded;
        m_onLanguageChanged = _ => RefreshLevelText();
        m_onPauseClosed = OnPausePopupClosed;
        m_onTimeUpClosed = OnTimeUpPopupClosed;
        m_onNotEnoughCoinsClosed = OnNotEnoughCoinsPopupClosed;
        m_unpause = (_, _) => Unpause();
        m_onPopupShown = _ => m_level?.ReleaseDrags();
    }

    public State state => m_state;

    public Level? level => m_level;

    public Tutorial? tutorial => m_tutorial;

    public Element? bottomBar => m_bottomBar;

    public CoinCounter? coinCounter => m_coinCounter;

    public HintButton? hintButton => m_hintButton;

    public LevelCompletePanel? levelCompletePanel => m_levelCompletePanel;

    public IncorrectSolutionWarning? incorrectSolutionWarning => m_incorrectSolutionWarning;

    protected override void OnInit()
    {
        m_level = GetComponentInChildren<Level>(includeInactive: true);
        m_coinCounter = GetComponentInChildren<CoinCounter>(includeInactive: true);
        m_levelTimer = GetComponentInChildren<LevelTimer>(includeInactive: true);
        m_hintButton = GetComponentInChildren<HintButton>(includeInactive: true);
        m_incorrectSolutionWarning = GetComponentInChildren<IncorrectSolutionWarning>(includeInactive: true);
        m_levelCompletePanel = GetComponentInChildren<LevelCompletePanel>(includeInactive: true);
        m_peekButton = GetComponentInChildren<PeekButton>(includeInactive: true);
        if (m_level == null)
        {
            Log.Error($"The game screen '{element.path}' has no level");
            return;
        }

        m_level.Init();
        m_levelTimer?.Init(m_level);
        m_hintButton?.Init(m_level);
        m_incorrectSolutionWarning?.Init(m_level);
        if (m_levelTimer != null && m_coinCounter != null)
        {
            m_levelCompletePanel?.Init(m_level, m_levelTimer, m_coinCounter, () => SetState(State.LEVEL_EXITING));
        }

        Utils.BindElement(ref m_tutorialContainer, "TutorialContainer", element);
        Utils.BindElement(ref m_bottomBar, "BottomBar", element);
        Utils.BindComponent(ref m_levelText, "LevelText", element);
    }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        m_state = State.INITIAL;
        m_timer = 0f;
        m_pendingFreePlay = GetParam<FreePlay?>(param, FREE_PLAY_PARAM, null);
        if (m_pendingFreePlay == null && m_level?.tutorial != null && !Profile.instance.progress.moveMade)
        {
            LoadTutorial();
        }
    }

    /// <summary>
    /// Clears m_tutorial as well, which LoadTutorial needs to be null before it loads one on the
    /// next showing.
    /// </summary>
    protected override void OnHide() => DestroyTutorial();

    protected override void OnEnable()
    {
        Level.OnVictory += m_onVictory;
        Level.OnDefeat += m_onDefeat;
        Tutorial.OnEnded += m_onTutorialEnded;
        StringManager.OnLanguageChanged += m_onLanguageChanged;

        // Whatever opens over the level ends a drag: a piece must not wait under a dialog to be placed.
        Popup.OnPopupShown += m_onPopupShown;
    }

    protected override void OnDisable()
    {
        Level.OnVictory -= m_onVictory;
        Level.OnDefeat -= m_onDefeat;
        Tutorial.OnEnded -= m_onTutorialEnded;
        StringManager.OnLanguageChanged -= m_onLanguageChanged;
        Popup.OnPopupShown -= m_onPopupShown;
    }

    protected override void OnApplicationPause(bool paused)
    {
        m_backFromAway = !paused && Application.lastSecondsAway > AWAY_PAUSE_SECONDS;
    }

    protected override void OnButtonClicked(string name)
    {
        // Buttons count only during undisturbed play. A tutorial blocks them as well, so hint,
        // pause, reset and store stay out of reach until DestroyTutorial has cleared m_tutorial.
        if (m_state != State.GAME_ON || !IsInputEnabled() || PlayServices.fullScreenAdShowing || m_level == null
            || !m_level.element.activeSelf || panelVisible || m_tutorial != null)
        {
            return;
        }

        switch (name)
        {
            case "HintButton":
                OnHintButton();
                break;
            case "PauseButton":
                OnPauseButton();
                break;
            case "ResetButton":
                m_level.Reset(false);
                break;
            case "StoreButton":
            case "CoinCounterButton":
                // Paused before the store is asked for, since the unpausing may come from either
                // place: from the callback when the store opens, or from the line below when
                // OpenStore answers false.
                m_level.paused = true;
                if (!PlayServices.OpenStore(m_unpause))
                {
                    Unpause();
                }

                break;
        }
    }

    protected override void Update()
    {
        m_timer += Time.unscaledDeltaTime;
        // Back during the fade or the entrance into a level, the level waits for the player once play begins.
        bool backFromAway = m_backFromAway && m_state == State.GAME_ON;
        if (m_state is not (State.FADING_IN or State.LEVEL_ENTERING))
        {
            m_backFromAway = false;
        }

        if (m_level == null)
        {
            return;
        }

        // Outside play the level answers 1: transitions and the panel move, so every display frame is drawn.
        Application.renderFrameInterval = m_level.GetRenderFrameInterval();

        // The picture shows whole while the peek button, P or the controller's North button is held.
        m_level.SetPeeking(m_state == State.GAME_ON && IsInputEnabled() && !PlayServices.fullScreenAdShowing
            && ((m_peekButton != null && m_peekButton.held) || Input.GetKey(KeyCode.P) || Input.GetGamepadButton(GamepadButton.North)));
        switch (m_state)
        {
            case State.INITIAL:
                StartFirstLevel();
                break;
            case State.FADING_IN:
                if (Fader.instance is not { animating: true })
                {
                    m_level.element.SetActive(true);
                    m_state = State.GAME_ON;
                    m_timer = 0f;
                }

                break;
            case State.LEVEL_ENTERING:
                if (!m_level.animating)
                {
                    SetState(State.GAME_ON);
                }

                break;
            case State.GAME_ON:
                UpdateGameOn(backFromAway);
                break;
            case State.VICTORY_ANIMATION:
                if (!m_nextPicturePrepared && m_level.freePlay == null)
                {
                    PrepareNextPicture();
                }

                if (IsInputEnabled() && !PlayServices.fullScreenAdShowing && (Input.GetMouseButtonDown(0) || Input.GetKeyUp(KeyCode.Escape)))
                {
                    m_level.SkipAnimation();
                }
                else if (!m_level.animating)
                {
                    SetState(State.LEVEL_COMPLETE_PANEL);
                }

                break;
            case State.LEVEL_EXITING:
                if (!m_level.animating && (m_level.freePlay != null || (m_levelCompletePanel != null && m_levelCompletePanel.openGallery)))
                {
                    ShowGallery();
                }
                else if (!m_level.animating)
                {
                    m_level.Play(true, string.Empty, 0, 0f);
                    RefreshLevelText();
                    SetState(State.LEVEL_ENTERING);
                }

                break;
        }
    }

    private bool panelVisible => m_levelCompletePanel != null && m_levelCompletePanel.visible;

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.FADING_IN:
                Fader.instance?.FadeIn(FADE_IN_DURATION, null);
                break;
            case State.LEVEL_ENTERING:
                m_level?.PlayEnteringAnimation();
                m_bottomBar?.SetActive(m_level?.tutorial == null);
                break;
            case State.LEVEL_COMPLETE_PANEL:
                if (m_levelCompletePanel != null)
                {
                    m_levelCompletePanel.Show();
                }
                else
                {
                    // Without a panel the next level follows at once.
                    Log.Warning("[GameScreen] There is no level-complete panel; going on to the next level");
                    if (m_coinCounter != null)
                    {
                        m_coinCounter.autoUpdate = true;
                    }

                    SetState(State.LEVEL_EXITING);
                }

                break;
            case State.LEVEL_EXITING:
                m_level?.PlayExitingAnimation();
                break;
        }
    }

    private void StartFirstLevel()
    {
        FreePlay? play = m_pendingFreePlay;
        m_pendingFreePlay = null;
        if (play != null)
        {
            m_level!.element.SetActive(true);
            if (m_level.PlayFree(false, play))
            {
                RefreshLevelText();
                SetState(State.FADING_IN);
                return;
            }

            Log.Warning($"[GameScreen] The picture '{play.title}' could not be played; back to the level in progress");
        }

        if (Profile.instance.progress.canResume)
        {
            m_level!.element.SetActive(true);
            m_level.Resume();
        }
        else
        {
            m_level!.element.SetActive(false);
            m_level.Play(false, string.Empty, 0, 0f);
        }

        RefreshLevelText();
        SetState(State.FADING_IN);
    }

    private void UpdateGameOn(bool backFromAway)
    {
        Level level = m_level!;
        if (!IsInputEnabled() || !level.element.activeSelf || PlayServices.fullScreenAdShowing || panelVisible)
        {
            return;
        }

        // The clock does not silently run on under a player who has just come back; a tutorial keeps its own pace.
        if (backFromAway && m_tutorial == null && !level.paused)
        {
            Log.Info($"[GameScreen] Back after {Application.lastSecondsAway:0} s away; the level waits in the pause popup");
            OnPauseButton();
        }
        else if (Input.GetKeyUp(KeyCode.Escape))
        {
            // Back first puts down a piece carried from the keyboard.
            if (level.cursor != null && level.cursor.Return())
            {
                return;
            }

            if (m_tutorial == null)
            {
                OnPauseButton();
            }
            else
            {
                ShowQuitConfirmation();
            }
        }
        else if (GalleryManager.instance is { hasAdded: true } && !Input.GetMouseButton(0) && m_tutorial == null)
        {
            // A picture dropped during play: the level waits, saved, while the gallery shows it.
            ShowGallery();
        }
        else if (PlayServices.HandleMandatoryUpdate())
        {
            ShowUpdatePopup("mandatoryUpdate");
        }
        else if (PlayServices.HandleSuggestedUpdate())
        {
            ShowUpdatePopup("suggestedUpdate");
        }
        else if (PlayServices.TryTakeOpenedNotification(out string notification))
        {
            AnalyticsManager.ReportEvent("localNotificationOpened", "localNotificationName", notification);
            if (Array.IndexOf(COME_BACK_GIFTS, notification) >= 0)
            {
                level.paused = true;
                ShowPopup("claimRewards", m_unpause, null);
            }
        }
    }

    // ---- buttons ----------------------------------------------------------------------------------------

    private void OnHintButton()
    {
        Level level = m_level!;
        int price = level.hintPrice;
        // ShowHint is called even without enough coins when no hint can be shown; it then returns
        // without doing anything, so the player is not asked for coins for nothing. With 50 coins
        // and a price of 80 the popup opens only if a hint is available.
        if (Profile.instance.player.coins >= price || !level.CanShowHint())
        {
            level.ShowHint(false, true);
            return;
        }

        // Pausing has to come before ShowPopup, which may call the callback before it returns; in
        // the other order its Unpause would be undone and the level would stay paused.
        level.paused = true;
        ShowPopup("notEnoughCoins", m_onNotEnoughCoinsClosed, new Dictionary<string, object?>(StringComparer.Ordinal) { ["price"] = price });
    }

    private void OnNotEnoughCoinsPopupClosed(bool canceled, Dictionary<string, object?>? param)
    {
        Unpause();
        if (!canceled)
        {
            // Closing the popup without canceling gives the hint for free: no coins are taken from
            // the player here.
            m_level?.ShowHint(true, true);
        }
    }

    private void OnPauseButton()
    {
        Level level = m_level!;
        // Stores the time left as well as the pieces, and gives Restart a saved level to read its
        // puzzle from if the player chooses to restart.
        level.Save();
        level.paused = true;
        PlayServices.LoadRandomCrossPromotionBanner();
        ShowPopup("pause", m_onPauseClosed, null);
    }

    private void OnPausePopupClosed(bool canceled, Dictionary<string, object?>? param)
    {
        if (!canceled && GetParam(param, PausePopup.PICTURES_PARAM, false))
        {
            ShowGallery();
            return;
        }

        // A level won while the popup was open (its last piece dropped under it) goes on to its panel instead.
        bool restart = !canceled && GetParam(param, "restart", false) && m_level != null
            && m_state == State.GAME_ON && m_level.state == Level.State.GAME_ON;
        if (!restart)
        {
            Unpause();
            return;
        }

        if (m_level!.freePlay != null)
        {
            m_level.Restart();
            RefreshLevelText();
            return;
        }

        // The level stays paused until it restarts, which unpauses it: nothing of the old level runs meanwhile.
        if (PlayServices.CanShowInterstitial())
        {
            BusyOverlay.instance?.Show();
            AnalyticsManager.ReportEvent("adStarted", new Dictionary<string, object> { ["adType"] = "interstitial", ["adName"] = "levelRestart" });
            PlayServices.ShowInterstitial("levelRestart", () =>
            {
                BusyOverlay.instance?.Hide();
                if (isFirstLevel)
                {
                    RestartFirstLevel();
                }
                else
                {
                    m_level?.Restart();
                }
            });
            return;
        }

        if (isFirstLevel)
        {
            RestartFirstLevel();
        }
        else if (Profile.instance.progress.savedGame != null)
        {
            m_level!.Restart();
        }
        else
        {
            m_level!.Play(false, string.Empty, 0, 0f);
        }

        RefreshLevelText();
    }

    /// <summary>
    /// Matches the condition under which Level.tutorial gives a path, as level 0 is the only entry
    /// in its table.
    /// </summary>
    private static bool isFirstLevel => Profile.instance.progress.level == 0 && Config.instance.GetValue(Level.TUTORIALS_ENABLED_KEY, false);

    // The built-in first level and its tutorial start over from the beginning.
    private void RestartFirstLevel()
    {
        if (m_level?.tutorial != null)
        {
            DestroyTutorial();
            LoadTutorial();
        }

        // Saved at once, like every other change of progress: a process that dies now starts the lesson again.
        Profile.instance.progress.Reset();
        Profile.instance.Save(true, default);
        m_level?.Resume();
    }

    /// <summary>
    /// Leaves play for the gallery. The level of the sequence was saved when it was paused or won and resumes
    /// when the gallery hands back; a picture played from the gallery simply ends.
    /// </summary>
    private void ShowGallery()
    {
        if (ScreenManager.instance == null || !ScreenManager.instance.HasScreen(GalleryManager.SCREEN))
        {
            Log.Warning("[GameScreen] There is no gallery screen");
            return;
        }

        m_level?.Save();
        Unpause();
        ScreenManager.instance.SetScreen(GalleryManager.SCREEN, resetNavigation: true);
    }

    // ---- level events -----------------------------------------------------------------------------------

    private void OnLevelVictory(Level level)
    {
        if (level != m_level)
        {
            return;
        }

        DestroyTutorial();

        // The win pays its coins at once; the counter shows the old total until the panel counts them in.
        if (m_coinCounter != null)
        {
            m_coinCounter.autoUpdate = false;
        }

        m_state = State.VICTORY_ANIMATION;
        m_timer = 0f;
        m_nextPicturePrepared = false;
    }

    // Once the win has moved the profile on, the next level's puzzle is known: its picture decodes on a worker
    // while the victory plays, and the level start only uploads it.
    private void PrepareNextPicture()
    {
        // Set before the lookup, so there is one attempt per win even when no properties or
        // managers are found.
        m_nextPicturePrepared = true;
        LevelProperties? next = LevelManager.instance?.GetProperties(Profile.instance.progress.level);
        if (next != null)
        {
            PuzzleManager.instance?.PrepareRandom(next.difficulty);
        }
    }

    private void OnLevelDefeat(Level level)
    {
        // The level needs no pause here: it is already in DEFEAT, where its countdown does not
        // run.
        if (level == m_level)
        {
            ShowPopup("timeUp", m_onTimeUpClosed, null);
        }
    }

    private void OnTimeUpPopupClosed(bool canceled, Dictionary<string, object?>? param)
    {
        if (canceled)
        {
            // Giving up plays the same puzzle again with its full time, read from the copy saved
            // at the defeat; accepting keeps the pieces and adds time.
            m_level?.Restart();
        }
        else
        {
            m_level?.Revive();
        }
    }

    // ---- popups -----------------------------------------------------------------------------------------

    /// <summary>
    /// Opens a popup of play. One that cannot be opened (its template is missing or broken) answers canceled at
    /// once, so a paused or lost level never waits for a popup that will not come.
    /// </summary>
    private static void ShowPopup(string name, Popup.ClosedCallback callback, Dictionary<string, object?>? param)
    {
        PopupManager? popups = PopupManager.instance;
        popups?.Show(name, callback, param, resetNavigation: false, immediate: false);
        // Success is judged by whether the manager now names this popup as the current one; a
        // missing manager counts as failure.
        if (popups == null || popups.currentPopupName != name)
        {
            Log.Warning($"[GameScreen] The popup '{name}' could not be shown; carrying on as if it was closed");
            // Runs inside this call, so callers must have finished their own steps, such as
            // pausing the level, before calling ShowPopup.
            callback(true, param);
        }
    }

    /// <summary>
    /// Answers the back key during a tutorial, in place of the pause popup. The level's pause state
    /// is left as it is, so canceling has nothing to undo.
    /// </summary>
    private void ShowQuitConfirmation()
    {
        StringManager? strings = StringManager.instance;
        var param = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["title"] = strings?.GetString("quitConfirmationTitle") ?? "",
            ["body"] = strings?.GetString("quitConfirmationBody") ?? "",
            ["confirm"] = strings?.GetString("quitConfirmationConfirm") ?? "",
            ["cancel"] = strings?.GetString("quitConfirmationCancel") ?? "",
        };
        ShowPopup("quitConfirmation", (canceled, _) =>
        {
            if (!canceled)
            {
                Application.Quit();
            }
        }, param);
    }

    private void ShowUpdatePopup(string name)
    {
        m_level!.paused = true;
        ShowPopup(name, (canceled, _) =>
        {
            // Both answers release the level; confirming then opens the configured address and
            // quits. The same path serves mandatory and suggested updates.
            Unpause();
            if (!canceled)
            {
                Application.OpenURL(Config.instance.GetValue("versionUpdate.playStoreUrl", ""));
                Application.Quit();
            }
        }, null);
    }

    /// <summary>
    /// Goes through the property, which also sets Time.timeScale back to 1 and raises
    /// Level.OnPaused.
    /// </summary>
    private void Unpause()
    {
        if (m_level != null)
        {
            m_level.paused = false;
        }
    }

    // ---- tutorial and texts -----------------------------------------------------------------------------

    private void LoadTutorial()
    {
        string? path = m_level?.tutorial;
        // Does nothing when the level has no tutorial or one is already loaded, so a second call
        // cannot create a duplicate.
        if (path == null || m_tutorial != null)
        {
            return;
        }

        m_tutorial = Tutorial.Load(path, m_tutorialContainer ?? element, m_level!);
        if (m_tutorial == null)
        {
            Log.Warning($"[GameScreen] The tutorial '{path}' could not be loaded; the level is played without it");
            return;
        }

        // Reached only with a loaded tutorial; after a failed load the bar stays and its buttons
        // work, since m_tutorial is null.
        m_bottomBar?.SetActive(false);
    }

    /// <summary>
    /// Clearing the field is what gives the buttons back and turns the back key from the quit
    /// question to the pause popup. Without a tutorial it does nothing.
    /// </summary>
    private void DestroyTutorial()
    {
        if (m_tutorial != null)
        {
            m_tutorial.element.Destroy();
            m_tutorial = null;
        }
    }

    // The lesson is over: the level, paused and unsaved while it ran, is kept as it stands now.
    private void OnTutorialEnded(Tutorial tutorial)
    {
        if (tutorial != m_tutorial)
        {
            return;
        }

        DestroyTutorial();
        m_level?.Save();
        // Level.Save may return early without touching the profile, so the profile is saved here
        // in either case.
        Profile.instance.Save(true, default);
    }

    private void RefreshLevelText()
    {
        if (m_levelText != null && m_level?.freePlay is FreePlay play)
        {
            m_levelText.text = "<noparse>" + play.title + "</noparse>";
        }
        else if (m_levelText != null && m_level != null)
        {
            m_levelText.text = StringManager.instance?.FormatString(LEVEL_FORMAT_ID, m_level.index + 1) ?? (m_level.index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
