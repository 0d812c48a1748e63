/*
 * Drives the game screen by pointer, back key and window focus, and checks popups, clock, coins
 * and the saved profile along the way. A test begins with the screen shown but still in INITIAL;
 * StartPlaying takes it to an ordinary level, ShowWithTutorial to the first level with its lesson.
 * Popups are then answered through CloseWith or a click on their button. Away, DragOnto and
 * StartAdverts stand in for a player who leaves, a piece put on the wrong cell and an advert
 * network that answers on command. Waiting is done by stepping frames, so the time that passes is
 * the host's and not the machine's.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>A notification queue the tests fill by hand.</summary>
internal sealed class QueuedNotifications : IOpenedNotificationQueue
{
    public Queue<string> names { get; } = new();

    /// <summary>
    /// An empty queue gives false and leaves the name null, so the name may be read only after
    /// true.
    /// </summary>
    public bool TryDequeue(out string name) => names.TryDequeue(out name!);

    public int count => names.Count;
}

/// <summary>The game screen's play, its buttons, back key, popups and level sequence.</summary>
public sealed class GameScreenTests : GameScreenTest
{
    [Fact]
    public void A_fresh_profile_resumes_the_built_in_first_level_behind_the_fade_and_shows_its_number()
    {
        // Show has been called by the base constructor, but no frame has run yet, so the level has
        // not started.
        Assert.Equal(GameScreen.State.INITIAL, m_screen.state);
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 60));
        Assert.Equal(0, screenLevel.index);
        Assert.Equal(Level.State.GAME_ON, screenLevel.state);
        Assert.True(screenLevel.element.activeSelf);
        // The label counts from one while the index counts from zero, so index 0 reads "Level 1".
        Assert.Equal("Level 1", Utils.FindElement(m_screen.element, "LevelText")!.GetComponent<Label>()!.text);
    }

    [Fact]
    public void A_saved_level_whose_puzzle_is_gone_still_starts_a_playable_level()
    {
        progress.level = 1;
        progress.canResume = true;
        // With canResume on, the screen tries this save first. Its world does not exist, so the
        // level has to come from the mounted content, which is why QUAD is expected below.
        progress.savedGame = SavedLevel("noSuchWorld", 4);
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 120));
        Assert.Equal(Level.State.GAME_ON, screenLevel.state);
        Assert.Equal(QUAD, PuzzleManager.instance!.worldID);
        Assert.NotEmpty(screenLevel.pieces);
    }

    /// <summary>
    /// With 100 coins the hint costs 20 and leaves 80. With 5 coins it is too dear, so the popup
    /// opens, the level pauses and the 5 coins stay. With 5 coins and no hint left nothing opens at
    /// all, which shows that a missing hint outweighs missing coins.
    /// </summary>
    [Theory]
    [InlineData(100, true, "", 1)]
    [InlineData(5, true, "notEnoughCoins", 0)]
    [InlineData(5, false, "", 0)]
    public void The_hint_button_pays_for_a_hint_or_offers_a_video_and_does_nothing_when_no_hint_is_left(int coins, bool hintLeft, string popup, int hintsShown)
    {
        StartPlaying(levelNumber: 1, coins: coins);
        if (!hintLeft)
        {
            // Every piece placed but one: its hint is the last, and showing it leaves nothing to show.
            Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[0]));
            // One piece is already placed, so asking once per piece is more than enough to run out
            // of hints. Free hints leave the coins alone, which keeps the coin check below exact.
            for (int i = 0; i < screenLevel.pieces.Count; i++)
            {
                screenLevel.ShowHint(free: true, animate: false);
            }

            Assert.False(screenLevel.CanShowHint());
        }

        // The setup may already have used hints, so the click is judged by the difference.
        int shownBefore = screenLevel.stats.hintsUsed;
        Click("HintButton");
        Assert.Equal(popup, m_popups.currentPopupName);
        Assert.Equal(hintsShown, screenLevel.stats.hintsUsed - shownBefore);
        Assert.Equal(popup.Length > 0, screenLevel.paused);
        Assert.Equal(hintsShown > 0 ? coins - 20 : coins, profile.player.coins);
        if (popup.Length > 0)
        {
            // The fallback is 0, so reading 20 proves that the screen handed the popup the first
            // hint's price.
            Assert.Equal(20, Popup.GetParam(JournalPopup.lastParam, "price", 0));
        }
    }

    [Fact]
    public void A_video_watched_from_not_enough_coins_gives_a_free_hint_and_unpauses()
    {
        StartPlaying(levelNumber: 1, coins: 0);
        Click("HintButton");
        // Gives the popup time to open before its button is clicked.
        StepSeconds(0.5f);
        host.Click(Utils.FindElement(m_popups.GetCurrentPopup()!.element, "ConfirmButton")!);
        Assert.False(screenLevel.paused);
        Assert.Equal(1, screenLevel.stats.hintsUsed);
        // The hint count rose by one while the coins stayed at 0, so the price of 20 was not
        // charged.
        Assert.Equal(0, profile.player.coins);
    }

    [Fact]
    public void Pause_then_resume_only_unpauses_and_restart_on_the_first_level_starts_it_over()
    {
        // The base constructor has already shown the screen, so this first start runs without a
        // lesson and the pause button works. The restart further down is what picks the setting
        // up.
        Config.instance.SetValue("game.tutorialsEnabled", true);
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 60));
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[0]));
        Click("PauseButton");
        Assert.Equal("pause", m_popups.currentPopupName);
        Assert.True(screenLevel.paused);
        float before = screenLevel.timeRemaining;
        StepSeconds(1f);
        // Compared exactly: a paused clock must not lose even one frame's time.
        Assert.Equal(before, screenLevel.timeRemaining);
        StepSeconds(0.5f);
        // The last two arguments are the answer's name and value: "restart" with false resumes the
        // level and leaves the placed piece on the board, with true it starts the level over.
        CurrentPopup().CloseWith(false, "restart", false);
        Assert.False(screenLevel.paused);
        Assert.True(screenLevel.pieces[0].onBoard);

        host.Step();
        Click("PauseButton");
        StepSeconds(0.5f);
        CurrentPopup().CloseWith(false, "restart", true);

        // The first level starts over with its lesson, which holds the time.
        Assert.IsType<TutorialBasicGameplay>(m_screen.tutorial);
        Assert.True(screenLevel.paused);
        Assert.Equal(0, progress.level);
        // A restart has to undo the placement made before the pause and clear moveMade with it,
        // while the level index stays at 0.
        Assert.All(screenLevel.pieces, p => Assert.False(p.onBoard));
        Assert.False(progress.moveMade);
    }

    [Fact]
    public void The_back_key_pauses_in_play_offers_to_quit_during_a_tutorial_and_skips_the_victory_animation()
    {
        StartPlaying(levelNumber: 1);
        host.PressKey(KeyCode.Escape);
        Assert.Equal("pause", m_popups.currentPopupName);
        StepSeconds(0.5f);
        CurrentPopup().CloseWith(true, "button", "CloseButton");
        Assert.False(screenLevel.paused);

        Assert.True(AutoPlayer(screenLevel).Solve());
        // The win is reached within Solve, so the next Escape falls into the victory animation.
        // There the key ends the animation and opens no popup, unlike the Escape pressed during
        // play.
        Assert.Equal(GameScreen.State.VICTORY_ANIMATION, m_screen.state);
        Assert.True(screenLevel.animating);
        host.PressKey(KeyCode.Escape);
        Assert.False(screenLevel.animating);
        Assert.False(m_popups.showing);
    }

    [Fact]
    public void With_a_tutorial_the_bottom_bar_hides_the_buttons_are_ignored_and_back_offers_to_quit()
    {
        Config.instance.SetValue("game.tutorialsEnabled", true);
        // Hiding and showing again makes the screen start anew with the tutorial setting that has
        // just changed.
        m_screen.Hide();
        m_screen.Show(null);
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 60));
        Assert.NotNull(m_screen.tutorial);
        Assert.False(m_screen.bottomBar!.activeSelf);

        // Calls the handler directly because the hidden bar cannot be clicked. The screen itself
        // has to ignore the button during a lesson.
        m_screen.OnClick("PauseButton");
        Assert.False(m_popups.showing);
        host.PressKey(KeyCode.Escape);
        Assert.Equal("quitConfirmation", m_popups.currentPopupName);
        StepSeconds(0.5f);
        CurrentPopup().CloseWith(false, "button", "ConfirmButton");
        Assert.True(host.quitRequested);
    }

    /// <summary>
    /// Leaves the window for the given time and comes back. The first step lets the game notice the
    /// lost focus. The clock then jumps without frames, and focus returns after the jump, so the
    /// whole gap falls between leaving and returning.
    /// </summary>
    private void Away(double seconds)
    {
        host.headless.hasFocus = false;
        host.Step();
        host.headless.AdvanceClock(seconds);
        host.headless.hasFocus = true;
        host.Step(2);
    }

    /// <summary>
    /// Ten seconds away brings the pause popup and one second does not, so the limit lies between
    /// the two.
    /// </summary>
    [Theory]
    [InlineData(10.0, "pause")]
    [InlineData(1.0, "")]
    public void Back_after_more_than_a_few_seconds_away_the_level_waits_in_the_pause_popup(double away, string popup)
    {
        StartPlaying(levelNumber: 1);
        float before = screenLevel.timeRemaining;

        Away(away);

        Assert.Equal(popup, m_popups.currentPopupName);
        Assert.Equal(popup.Length > 0, screenLevel.paused);
        // Time away is not charged to the level. The allowance of 0.1 seconds covers the few
        // frames stepped around the jump, far less than the 10 or 1 seconds spent away.
        Assert.InRange(before - screenLevel.timeRemaining, 0f, 0.1f);
        if (popup.Length > 0)
        {
            // Resuming from it lets the clock run again.
            StepSeconds(0.5f);
            CurrentPopup().CloseWith(false, "restart", false);
            StepSeconds(1f);
            Assert.False(screenLevel.paused);
            // One second of frames ran after the popup closed, so at least 0.9 must be gone; the
            // rest is tolerance.
            Assert.True(screenLevel.timeRemaining < before - 0.9f);
        }
    }

    /// <summary>
    /// An absence during the fade cannot open the popup there and then, since play has not begun.
    /// It has to be remembered until GAME_ON, and the extra step after that gives the popup its
    /// frame to open.
    /// </summary>
    [Fact]
    public void Away_during_the_fade_into_the_first_level_it_waits_in_the_pause_popup_once_play_begins()
    {
        Config.instance.SetValue("game.tutorialsEnabled", false);
        progress.level = 1;
        progress.canResume = false;
        host.Step();
        Assert.Equal(GameScreen.State.FADING_IN, m_screen.state);

        Away(10);

        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 120));
        host.Step();
        Assert.Equal("pause", m_popups.currentPopupName);
        Assert.True(screenLevel.paused);
    }

    /// <summary>
    /// Three situations in which the level is already held or over: the coins popup is open, a
    /// lesson is running, or the win is playing out. A pause popup on top would interrupt them.
    /// </summary>
    [Theory]
    [InlineData("popup")]
    [InlineData("lesson")]
    [InlineData("won")]
    public void Back_from_away_over_a_popup_a_lesson_or_a_won_level_no_pause_popup_is_added(string during)
    {
        switch (during)
        {
            case "popup":
                StartPlaying(levelNumber: 1, coins: 0);
                Click("HintButton");
                Assert.Equal("notEnoughCoins", m_popups.currentPopupName);
                break;
            case "lesson":
                ShowWithTutorial();
                break;
            case "won":
                StartPlaying(levelNumber: 1);
                Assert.True(AutoPlayer(screenLevel).Solve());
                break;
        }

        Away(10);
        StepSeconds(2f);
        // Looks at the history and not at the current popup, so a pause popup that opened and
        // closed again within the two seconds would be caught as well.
        Assert.DoesNotContain("pause", m_opened);
    }

    /// <summary>
    /// Shows the screen a second time, because the base constructor showed it before tutorials were
    /// turned on. Afterwards the first level is in play with its lesson running.
    /// </summary>
    private void ShowWithTutorial()
    {
        Config.instance.SetValue("game.tutorialsEnabled", true);
        m_screen.Hide();
        m_screen.Show(null);
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 60));
        host.Step();
        Assert.IsType<TutorialBasicGameplay>(m_screen.tutorial);
    }

    [Fact]
    public void An_interrupted_lesson_leaves_the_built_in_first_level_in_the_profile_untouched()
    {
        // Kept as raw text, so a placed piece or a changed time written into the save would show
        // up as a difference.
        string builtIn = savedGame!;
        ShowWithTutorial();
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[0]));
        // Losing focus and the explicit Save(true) below are both chances for the half-played
        // lesson to reach the profile. Neither may change the saved game.
        host.headless.hasFocus = false;
        StepSeconds(0.5f);
        host.headless.hasFocus = true;
        StepSeconds(0.5f);
        profile.Save(true);

        // Loading again checks what was written and not merely what memory holds.
        Profile.instance.Load(true);
        Assert.Equal(builtIn, savedGame);
        Assert.True(progress.canResume);
        m_screen.Hide();
        m_screen.Show(null);
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 60));
        Assert.All(screenLevel.pieces, p => Assert.False(p.onBoard));
        // The lesson holds the clock, so after the interruption the level begins again with its
        // full 60 seconds, less at most a tenth.
        Assert.InRange(screenLevel.timeRemaining, 59.9f, 60f);
    }

    [Fact]
    public void A_save_made_during_the_lesson_keeps_the_lesson_and_restarting_the_first_level_is_saved()
    {
        // A save with 50 of 50 seconds left can be told apart from the built-in first level, which
        // matters for the last comparison in this test.
        progress.savedGame = SavedLevel(QUAD, 4, timeRemaining: 50f, duration: 50f);
        string firstLevel = savedGame!;
        ShowWithTutorial();
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[0]));

        // The version check answers while the lesson runs, and saves the profile.
        Assert.True(managers.AddComponent<VersionUpdateManager>().Parse("""{ "versions": {} }"""));
        // Drops the profile held in memory, so that Load has to bring back what was saved.
        Profile.ResetForTests();
        Profile.instance.Load(true);
        Assert.Equal(firstLevel, savedGame);
        Assert.False(progress.moveMade);
        m_screen.Hide();
        m_screen.Show(null);
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 60));
        host.Step();
        // The reloaded profile has moveMade false, so the level still counts as unplayed and the
        // lesson starts again from its beginning.
        Assert.IsType<TutorialBasicGameplay>(m_screen.tutorial);

        // Once the lesson is over its moves count, and a restart of the first level puts it back on disk too.
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[0]));
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[1]));
        // The second placement ends the lesson. From then on moves are saved, and the reload below
        // finds moveMade set.
        Assert.Null(m_screen.tutorial);
        Profile.ResetForTests();
        Profile.instance.Load(true);
        Assert.True(progress.moveMade);

        m_screen.OnClick("PauseButton");
        StepSeconds(0.5f);
        CurrentPopup().CloseWith(false, "restart", true);
        Assert.IsType<TutorialBasicGameplay>(m_screen.tutorial);
        Profile.ResetForTests();
        Profile.instance.Load(true);
        // The restart writes the built-in first level, not the 50-second save that this test began
        // with. moveMade is cleared and canResume stays on, so the next start resumes it with its
        // lesson.
        Assert.Equal(ProfileProgress.TUTORIAL_LEVEL, savedGame);
        Assert.False(progress.moveMade);
        Assert.True(progress.canResume);
    }

    [Fact]
    public void A_lesson_that_ends_before_the_win_is_dropped_and_the_level_is_saved_as_it_lies_and_runs()
    {
        progress.savedGame = SavedLevel(QUAD, 4, timeRemaining: 50f, duration: 50f);
        ShowWithTutorial();
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[0]));
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[1]));
        // The reference is gone as soon as the second piece lies. The lesson's element is checked
        // one frame later, after the step that lets its container empty.
        Assert.Null(m_screen.tutorial);
        host.Step();
        Assert.Empty(Utils.FindElement(m_screen.element, "TutorialContainer")!.children);
        Assert.Contains("\"onBoard\":true", savedGame, StringComparison.Ordinal);
        Assert.False(screenLevel.paused);
        // The bar stays hidden even though the lesson is over, which is why pause is sent straight
        // to OnClick below.
        Assert.False(m_screen.bottomBar!.activeSelf);

        // Play goes on as usual, the pause button included.
        m_screen.OnClick("PauseButton");
        Assert.Equal("pause", m_popups.currentPopupName);
    }

    [Fact]
    public void A_lesson_that_cannot_start_leaves_the_first_level_playing_with_its_buttons()
    {
        // This template is valid JSON and has no components, so it loads as an element but offers
        // no lesson to run. It has to be mounted before the screen is shown again.
        Resources.Mount("Prefabs/Tutorials/TutorialBasicGameplay.json", """{ "name": "Tutorial", "rect": { "stretch": true } }""");
        Config.instance.SetValue("game.tutorialsEnabled", true);
        m_screen.Hide();
        m_screen.Show(null);
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 60));
        float before = screenLevel.timeRemaining;
        StepSeconds(1f);
        Assert.Null(m_screen.tutorial);
        Assert.False(screenLevel.paused);
        // With no lesson holding it back, the level has to be free to save, and its clock has to
        // run like that of an ordinary level.
        Assert.True(screenLevel.canSave);
        Assert.True(screenLevel.timeRemaining < before);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.Contains("'Prefabs/Tutorials/TutorialBasicGameplay' could not be loaded", StringComparison.Ordinal));
        Click("PauseButton");
        Assert.Equal("pause", m_popups.currentPopupName);
    }

    /// <summary>
    /// Both names are taken off the queue and reported as an event. The gift also opens
    /// claimRewards and pauses the level, while unsolvedLevel leaves play alone.
    /// </summary>
    [Theory]
    [InlineData("comeBackGift7", "claimRewards")]
    [InlineData("unsolvedLevel", "")]
    public void An_opened_notification_is_reported_and_a_come_back_gift_opens_its_reward_once(string name, string popup)
    {
        var queue = new QueuedNotifications();
        PlayServices.openedNotifications = queue;
        StartPlaying(levelNumber: 1);
        queue.names.Enqueue(name);
        host.Step();
        Assert.Empty(queue.names);
        Assert.Equal(popup, m_popups.currentPopupName);
        Assert.Equal(popup.Length > 0, screenLevel.paused);
        Assert.Equal(name, LevelEventRecorder.Last("localNotificationOpened")["localNotificationName"]);

        if (popup.Length > 0)
        {
            StepSeconds(0.5f);
            CurrentPopup().CloseWith(false, "button", "ClaimButton");
            StepSeconds(0.5f);
            Assert.False(m_popups.showing);
            Assert.False(screenLevel.paused);
            // Frames went on after the claim, so a second opening of the same gift would leave two
            // entries here.
            Assert.Single(m_opened, p => p == popup);
        }
    }

    [Fact]
    public void A_full_board_in_the_wrong_order_warns_and_lifting_a_piece_hides_the_warning_at_once()
    {
        StartPlaying(levelNumber: 1);
        IncorrectSolutionWarning warning = m_screen.incorrectSolutionWarning!;
        IReadOnlyList<Piece> pieces = screenLevel.pieces;

        // Each single-tile piece onto the next one's cell.
        for (int i = 0; i < pieces.Count; i++)
        {
            // The cells are shifted by one: with four pieces, 0 goes to 1's cell, 1 to 2's, 2 to
            // 3's and 3 to 0's. Each target is free when it is needed, because its owner is still
            // in the tray or has already gone to another cell.
            DragOnto(pieces[i], pieces[(i + 1) % pieces.Count]);
        }

        Assert.True(screenLevel.IsSolvedIncorrectly());
        StepSeconds(0.5f);
        Assert.Equal(1f, warning.alpha, 2);
        Assert.True(warning.blocksRaycasts);

        Vector2 lift = HeadlessHost.ScreenPointOf(pieces[0].tiles[0].element);
        host.PointerDown(lift);
        host.PointerUp(lift);
        // Checked without a wait, unlike the half second given to the warning's appearance. It
        // also has to stop blocking raycasts, or it would go on taking the pointer while
        // invisible.
        Assert.Equal(0f, warning.alpha);
        Assert.False(warning.blocksRaycasts);
    }

    /// <summary>
    /// Drags a piece by its first tile onto the cell that belongs to another piece. It works in the
    /// dragging container's local space and converts back to screen points for the pointer.
    /// </summary>
    private void DragOnto(Piece piece, Piece place)
    {
        Element container = screenLevel.draggingContainer!;
        Vector2 press = HeadlessHost.ScreenPointOf(piece.tiles[0].element);
        host.PointerDown(press);
        Assert.True(container.ScreenPointToLocal(press, out Vector2 grip));
        // Keeps the distance between the grip and the piece's own position: a piece at (100, 50)
        // gripped at (110, 55) and bound for (300, 200) needs the pointer at (310, 205). Without
        // it the piece would land off its cell by that distance.
        Vector2 target = AutoPlayer(screenLevel).TargetOf(place) + (grip - piece.position);
        Vector3 world = container.TransformPoint(target);
        for (int i = 1; i <= 5; i++)
        {
            // Five moves, each a fifth of the way, make a drag with points in between and not a
            // single jump.
            host.PointerMove(Vector2.Lerp(press, new Vector2(world.X, world.Y), i / 5f));
        }

        host.PointerUp(new Vector2(world.X, world.Y));
        // Gives the dropped piece eight frames to settle before its state is read.
        host.Step(8);
        Assert.True(piece.onBoard);
    }

    /// <summary>
    /// Twelve paused seconds do not count towards the ten. After them 9.5 seconds of play are still
    /// too few, and another 0.6 makes 10.1 and starts the highlight.
    /// </summary>
    [Fact]
    public void The_hint_highlight_starts_ten_seconds_after_the_last_placement_and_never_while_paused()
    {
        StartPlaying(levelNumber: 1);
        HintButton hint = m_screen.hintButton!;
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[0]));
        Assert.Equal(HintButton.State.IDLE, hint.state);

        screenLevel.paused = true;
        StepSeconds(12f);
        Assert.Equal(HintButton.State.IDLE, hint.state);

        screenLevel.paused = false;
        StepSeconds(9.5f);
        Assert.Equal(HintButton.State.IDLE, hint.state);
        StepSeconds(0.6f);
        Assert.Equal(HintButton.State.ANIMATING, hint.state);

        // Told by a badge as well as by the glow.
        Element badge = Utils.FindElement(hint.element, "HighlightBadge")!;
        Assert.True(badge.activeSelf);

        // Showing a hint ends the highlight, and the badge has to go in the same call, with no
        // frame in between.
        screenLevel.ShowHint(free: true, animate: false);
        Assert.Equal(HintButton.State.IDLE, hint.state);
        Assert.False(badge.activeSelf);
    }

    [Fact]
    public void A_time_up_declined_restarts_the_puzzle_and_accepted_revives_it()
    {
        StartPlaying(levelNumber: 1);
        string world = PuzzleManager.instance!.worldID;
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[0]));
        Assert.True(host.StepUntil(() => screenLevel.state == Level.State.DEFEAT, 60 * 60));
        Assert.Equal("timeUp", m_popups.currentPopupName);

        StepSeconds(0.5f);
        CurrentPopup().CloseWith(true, "button", "CloseButton");
        Assert.Equal(Level.State.GAME_ON, screenLevel.state);
        // Declining gives back the whole duration and an empty board in the same world, so it is a
        // restart and not a new puzzle.
        Assert.Equal(screenLevel.duration, screenLevel.timeRemaining);
        Assert.Equal(world, PuzzleManager.instance.worldID);
        Assert.All(screenLevel.pieces, p => Assert.False(p.onBoard));

        Config.instance.SetValue("game.revive.timePercent1", 50f);
        Assert.True(host.StepUntil(() => screenLevel.state == Level.State.DEFEAT, 60 * 60));
        StepSeconds(0.5f);
        CurrentPopup().CloseWith(false, "button", "ConfirmButton");
        Assert.Equal(Level.State.GAME_ON, screenLevel.state);
        // The setting is a percentage: 50 gives half the duration, so a level of 60 seconds would
        // go on with 30.
        Assert.Equal(screenLevel.duration * 0.5f, screenLevel.timeRemaining, 3);
    }

    [Fact]
    public void A_level_won_under_the_pause_popup_is_not_restarted_and_its_panel_pays_its_own_stars()
    {
        // Thresholds are percentages while the score is a fraction, so 60 matches the 0.6 checked
        // below. Three stars are then worth 20 coins, which takes the player from 100 to 120.
        Config.instance.SetValue("game.levelCompleteRewards.star1.scoreThreshold", 0f);
        Config.instance.SetValue("game.levelCompleteRewards.star2.scoreThreshold", 30f);
        Config.instance.SetValue("game.levelCompleteRewards.star3.scoreThreshold", 60f);
        Config.instance.SetValue("game.levelCompleteRewards.star1.coins", 5);
        Config.instance.SetValue("game.levelCompleteRewards.star2.coins", 10);
        Config.instance.SetValue("game.levelCompleteRewards.star3.coins", 20);
        StartPlaying(levelNumber: 1, coins: 100);
        IReadOnlyList<Piece> pieces = screenLevel.pieces;
        for (int i = 0; i < pieces.Count - 1; i++)
        {
            Assert.True(AutoPlayer(screenLevel).DragToPlace(pieces[i]));
        }

        // Escape while the last piece is held: the drag ends under the popup, the piece goes back to the tray.
        Piece last = pieces[^1];
        Vector2 press = HeadlessHost.ScreenPointOf(last.tiles[0].element);
        host.PointerDown(press);
        // A small move turns the press into a drag, so that Escape arrives while the piece is
        // held.
        host.PointerMove(press + new Vector2(12f, 12f));
        host.PressKey(KeyCode.Escape);
        Assert.Equal("pause", m_popups.currentPopupName);
        Assert.Equal(Piece.State.MOVING_TO_PALETTE, last.state);
        host.PointerUp(press);
        host.Step(8);
        // The piece went back to the tray, so the late release places nothing and the level is not
        // yet won.
        Assert.Equal(1, progress.level);

        // Were the last piece placed all the same while the popup stands (here by the piece cursor's own calls),
        // the win would stand too.
        PieceCursor cursor = screenLevel.cursor!;
        // The first Submit picks the piece up and the second puts it down.
        cursor.Submit(last);
        // Moves one cell at a time, first across and then down or up, until the anchor meets the
        // piece's own cell. Down makes y larger, so an anchor at y 1 needs two moves down to reach
        // 3.
        while (cursor.anchor.x != last.properties.board.x)
        {
            cursor.Move(last, cursor.anchor.x < last.properties.board.x ? NavigationDirection.Right : NavigationDirection.Left);
        }

        while (cursor.anchor.y != last.properties.board.y)
        {
            cursor.Move(last, cursor.anchor.y < last.properties.board.y ? NavigationDirection.Down : NavigationDirection.Up);
        }

        cursor.Submit(last);
        Assert.Equal(2, progress.level);
        Assert.Equal(GameScreen.State.VICTORY_ANIMATION, m_screen.state);
        float score = screenLevel.score;
        Assert.True(score >= 0.6f, $"score {score}");

        StepSeconds(0.5f);
        // This answer arrives after the win. It must not restart the level, so the state stays in
        // the victory sequence, progress stays at 2, and the score below is the one recorded at
        // the win.
        CurrentPopup().CloseWith(false, "restart", true);
        Assert.Equal(Level.State.VICTORY_ANIMATION_PRE_DELAY, screenLevel.state);
        Assert.Equal(2, progress.level);

        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.LEVEL_COMPLETE_PANEL, 60 * 10));
        Assert.Equal(score, screenLevel.score);
        Assert.Equal(20, m_screen.levelCompletePanel!.coinsAwarded);
        Assert.True(host.StepUntil(() => m_screen.levelCompletePanel.state == LevelCompletePanel.State.WAITING_FOR_INPUT, 60 * 10));
        m_screen.levelCompletePanel.Continue();
        Assert.True(host.StepUntil(() => m_screen.state == GameScreen.State.GAME_ON, 60 * 10));
        Assert.Equal(2, screenLevel.index);
        Assert.Equal(120, profile.player.coins);
        StepSeconds(1f);
        Assert.DoesNotContain("timeUp", m_opened);
        Assert.False(m_popups.showing);
        Assert.True(screenLevel.timeRemaining < screenLevel.duration);
    }

    /// <summary>The real advertising manager over a network the test drives, on a clock that follows the frames, with adverts loaded.</summary>
    private FakeMobileAds StartAdverts()
    {
        DateTime start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The wall clock advances with unscaled frame time, so stepping frames also lets the
        // advertising manager's waiting times pass.
        WallClock.source = () => start + TimeSpan.FromSeconds(Time.unscaledTime);
        Application.services.networkReachable = () => true;
        profile.player.consentGranted = true;
        var networkElement = new Element("Network");
        networkElement.SetParent(host.rootCanvas, false);
        FakeMobileAds network = networkElement.AddComponent<FakeMobileAds>();
        var managerElement = new Element("AdvertisingManager");
        managerElement.SetParent(host.rootCanvas, false);
        AdvertisingManager manager = managerElement.AddComponent<AdvertisingManager>();
        // The network, reachability and consent are in place before Init, so the manager starts
        // out with what it needs to request adverts.
        manager.mobileAds = network;
        manager.Init();
        // The test plays the network's part and reports that it is ready; the two frames that
        // follow give the manager time to have an advert to show.
        network.initialized!();
        host.Step(2);
        Assert.True(manager.CanShowInterstitial());
        return network;
    }

    [Fact]
    public void A_level_restarted_behind_an_interstitial_stands_still_under_it_and_starts_fresh_when_it_closes()
    {
        FakeMobileAds network = StartAdverts();
        StartPlaying(levelNumber: 1, coins: 100);
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[0]));
        Click("PauseButton");
        StepSeconds(0.5f);
        CurrentPopup().CloseWith(false, "restart", true);
        // Confirming the restart brings up exactly one interstitial, and the level stays held
        // until RaiseClosed is called.
        Assert.Equal(1, network.interstitial!.shows);
        Assert.True(PlayServices.fullScreenAdShowing);

        // Longer than the level had left: under the advert nothing runs out.
        float left = screenLevel.timeRemaining;
        StepSeconds(left + 5f);
        Assert.Equal(left, screenLevel.timeRemaining);
        Assert.Equal(Level.State.GAME_ON, screenLevel.state);
        // Had the clock run on under the advert, the level would have ended in defeat and left
        // this event and a timeUp popup behind.
        Assert.Equal(0, LevelEventRecorder.Count("levelEnded"));
        Assert.DoesNotContain("timeUp", m_opened);

        network.interstitial.RaiseClosed();
        host.Step();
        Assert.False(PlayServices.fullScreenAdShowing);
        Assert.Equal(screenLevel.duration, screenLevel.timeRemaining, 1);
        Assert.All(screenLevel.pieces, p => Assert.False(p.onBoard));
        // The full clock has to come from the restart and not from a revive; the unchanged 100
        // coins at the end show that nothing was charged either.
        Assert.Equal(0, screenLevel.stats.revives);
        StepSeconds(2f);
        Assert.False(screenLevel.paused);
        Assert.True(screenLevel.timeRemaining < screenLevel.duration - 1.5f);
        Assert.Equal(100, profile.player.coins);
    }

    [Fact]
    public void The_interstitial_shown_on_returning_to_the_game_holds_the_level_until_it_closes()
    {
        FakeMobileAds network = StartAdverts();
        StartPlaying(levelNumber: 1);
        host.headless.hasFocus = false;
        host.Step();
        // Moves the clock's base from 12:00 to 12:05 while the window has no focus. The game sees
        // five minutes away without those frames being stepped, and returning then brings up the
        // advert.
        WallClock.source = () => new DateTime(2026, 3, 1, 12, 5, 0, DateTimeKind.Utc) + TimeSpan.FromSeconds(Time.unscaledTime);
        host.headless.hasFocus = true;
        host.Step();
        Assert.Equal(1, network.interstitial!.shows);

        float left = screenLevel.timeRemaining;
        StepSeconds(left + 5f);
        // More frames were stepped than the level had time left, so an equal reading shows that
        // the clock stood still throughout.
        Assert.Equal(left, screenLevel.timeRemaining);
        Assert.True(screenLevel.paused);
        Assert.Equal(Level.State.GAME_ON, screenLevel.state);

        network.interstitial.RaiseClosed();
        StepSeconds(1f);
        Assert.False(screenLevel.paused);
        Assert.True(screenLevel.timeRemaining < left);
    }

    [Fact]
    public void A_popup_that_cannot_be_shown_leaves_the_level_playing()
    {
        // The popup is created only when it is shown, so mounting broken text after Init makes the
        // next opening fail and not the setup.
        Resources.Mount(POPUP_TEMPLATE + ".json", "{ broken");
        StartPlaying(levelNumber: 1);
        Click("PauseButton");
        Assert.False(m_popups.showing);
        // A level left paused for a popup that never appeared would have nothing to resume it.
        Assert.False(screenLevel.paused);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.Contains("'pause' could not be shown", StringComparison.Ordinal));
    }

    [Fact]
    public void Buttons_are_ignored_outside_play_and_while_a_popup_shows()
    {
        StartPlaying(levelNumber: 1);
        Click("PauseButton");
        StepSeconds(0.5f);
        // Sent to the handler directly, since the popup covers the buttons. The refusal has to
        // come from the screen, so neither a reset nor a hint may be counted.
        m_screen.OnClick("ResetButton");
        m_screen.OnClick("HintButton");
        Assert.Equal(0, screenLevel.stats.resets);
        Assert.Equal(0, screenLevel.stats.hintsUsed);
        CurrentPopup().CloseWith(true, "button", "CloseButton");

        // After the win no popup is showing, so here it is the screen's state alone that has to
        // turn the buttons away.
        Assert.True(AutoPlayer(screenLevel).Solve());
        m_screen.OnClick("PauseButton");
        m_screen.OnClick("HintButton");
        Assert.False(m_popups.showing);
        Assert.Equal(0, screenLevel.stats.hintsUsed);
    }

    [Fact]
    public void The_coin_counter_follows_the_coins_only_while_it_updates_by_itself_or_when_it_bumps()
    {
        StartPlaying(levelNumber: 1, coins: 100);
        CoinCounter counter = m_screen.coinCounter!;
        Label text = Utils.FindElement(counter.element, "Text")!.GetComponent<Label>()!;
        Assert.Equal("100", text.text);

        profile.player.coins = 140;
        host.Step();
        Assert.Equal("140", text.text);

        // From here on the counter keeps its last shown value: the player has 200 coins while the
        // text stays at 140.
        counter.autoUpdate = false;
        profile.player.coins = 200;
        StepSeconds(0.5f);
        Assert.Equal("140", text.text);

        // The argument is a delay. At 0.1 seconds the text is still 140 at normal scale, at 0.3 it
        // reads 200 and is enlarged, and at 0.9 the counter is idle at normal scale again.
        counter.Animate(0.2f);
        StepSeconds(0.1f);
        Assert.Equal("140", text.text);
        Assert.Equal(1f, counter.element.localScale.X);
        StepSeconds(0.2f);
        Assert.Equal("200", text.text);
        Assert.True(counter.element.localScale.X > 1.1f);
        StepSeconds(0.6f);
        Assert.Equal(CoinCounter.State.IDLE, counter.state);
        Assert.Equal(1f, counter.element.localScale.X);

        profile.player.coins = 10;
        host.Step();
        Assert.Equal("200", text.text);
        // The bump did not turn automatic updates back on, so the text was still 200. Setting this
        // refreshes it at once, without a frame.
        counter.autoUpdate = true;
        Assert.Equal("10", text.text);
    }

    [Fact]
    public void A_won_level_shows_the_panel_pays_once_and_the_next_level_enters_however_often_the_player_taps()
    {
        // The first star is reached with a score of zero and pays 5 coins. The other two ask for
        // 200 and stay out of reach, so the total can only become 105.
        Config.instance.SetValue("game.levelCompleteRewards.star1.scoreThreshold", 0f);
        Config.instance.SetValue("game.levelCompleteRewards.star1.coins", 5);
        Config.instance.SetValue("game.levelCompleteRewards.star2.scoreThreshold", 200f);
        Config.instance.SetValue("game.levelCompleteRewards.star3.scoreThreshold", 200f);
        StartPlaying(levelNumber: 1, coins: 100);
        LevelCompletePanel panel = m_screen.levelCompletePanel!;
        Element continueButton = Utils.FindElement(panel.element, "ContinueButton")!;
        // Found before the win, while the board is still in its place.
        Vector2 tap = HeadlessHost.ScreenPointOf(screenLevel.board!.element);

        Assert.True(AutoPlayer(screenLevel).Solve());
        Assert.Equal(2, progress.level);

        // Paid with the win; the counter shows the old total until the panel counts the coins in.
        Assert.Equal(105, profile.player.coins);
        host.Step(3);
        // The player already owns 105, but the counter holds the old 100 so that the panel can
        // count the reward in.
        Assert.Equal(100, m_screen.coinCounter!.displayedValue);

        // Taps on the board, on the bottom bar and on the panel's button all through the transition.
        var states = new HashSet<GameScreen.State>();
        int frames = 0;
        // The limit of 1800 rounds ends a transition that never finishes, and the assertion after
        // the loop then reports it.
        while (m_screen.state != GameScreen.State.GAME_ON && frames++ < 60 * 30)
        {
            states.Add(m_screen.state);
            // The taps take turns on the board, the panel's button and the hint button. The
            // buttons' points are looked up anew each time because they may move during the
            // transition.
            host.Click(frames % 3 == 0 ? tap : frames % 3 == 1 ? HeadlessHost.ScreenPointOf(continueButton) : HeadlessHost.ScreenPointOf(Utils.FindElement(m_screen.element, "HintButton")!));
        }

        Assert.Equal(GameScreen.State.GAME_ON, m_screen.state);
        Assert.Contains(GameScreen.State.LEVEL_COMPLETE_PANEL, states);
        Assert.Contains(GameScreen.State.LEVEL_EXITING, states);
        Assert.Contains(GameScreen.State.LEVEL_ENTERING, states);
        Assert.False(panel.visible);
        Assert.Equal(2, progress.level);
        // Index 2 after winning index 1 shows that the repeated taps neither skipped a level nor
        // collected the reward twice.
        Assert.Equal(2, screenLevel.index);
        Assert.Equal(105, profile.player.coins);
        Assert.Equal("Level 3", Utils.FindElement(m_screen.element, "LevelText")!.GetComponent<Label>()!.text);
        Assert.Equal(Level.State.GAME_ON, screenLevel.state);
    }
}
