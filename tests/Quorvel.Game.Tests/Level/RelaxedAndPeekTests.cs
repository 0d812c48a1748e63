/*
 * Plays levels on the game screen to check relaxed mode and peeking. The relaxed setting is read
 * when a level starts, so tests set it before or after starting to choose the mode, then save and
 * resume through ReplaceLevel to see which mode persists. Peeking is driven by key, pointer and
 * gamepad in turn, and checked through the level's flag, the recorded events and the vertex count
 * of the rendered frame.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>Relaxed play (no clock, rated by hints) and peeking at the whole picture, on the game screen.</summary>
public sealed class RelaxedAndPeekTests : GameScreenTest
{
    private LevelTimer timer => m_screen.GetComponentInChildren<LevelTimer>(includeInactive: true)!;

    [Fact]
    public void Relaxed_play_hides_the_clock_never_runs_out_and_rates_the_win_by_the_hints_bought()
    {
        // With limits of 30 and 90, the score of 80 reached below earns exactly two stars.
        Config.instance.SetValue("game.levelCompleteRewards.star2.scoreThreshold", 30f);
        Config.instance.SetValue("game.levelCompleteRewards.star3.scoreThreshold", 90f);
        profile.settings.general.relaxedPlay = true;
        StartPlaying(levelNumber: 1, coins: 100);
        Assert.True(screenLevel.relaxed);
        Assert.Equal(0f, timer.element.GetComponent<CanvasGroup>()!.alpha);

        // Five seconds past the duration would end a timed level; here the time left must still
        // equal the full duration.
        StepSeconds(screenLevel.duration + 5f);
        Assert.Equal(Level.State.GAME_ON, screenLevel.state);
        Assert.Equal(screenLevel.duration, screenLevel.timeRemaining);
        Assert.Equal(LevelTimer.State.IDLE, timer.state);
        Assert.False(m_popups.showing);

        // This one hint accounts for the score of 0.8, which the event reports as 80.
        Click("HintButton");
        Assert.Equal(true, LevelEventRecorder.Last("powerUpUsed")["relaxed"]);
        Assert.True(AutoPlayer(screenLevel).Solve());
        Assert.Equal(0.8f, screenLevel.stats.score, 5);
        Assert.Equal(2, screenLevel.stats.starsAwarded);
        Dictionary<string, object> ended = LevelEventRecorder.Last("levelEnded");
        Assert.Equal(true, ended["relaxed"]);
        Assert.Equal(80, ended["levelScore"]);
    }

    [Fact]
    public void Switching_relaxed_play_during_a_level_applies_from_the_next_one_and_a_saved_level_keeps_its_mode()
    {
        StartPlaying(levelNumber: 1);
        // Set only after the level has started, so the running level must stay timed and its clock
        // must keep falling.
        profile.settings.general.relaxedPlay = true;
        float before = screenLevel.timeRemaining;
        StepSeconds(1f);
        Assert.False(screenLevel.relaxed);
        Assert.True(screenLevel.timeRemaining < before);

        // A timed level's saved document is what it always was, and it comes back timed.
        screenLevel.Save();
        // A timed save leaves the key out altogether instead of storing false.
        Assert.DoesNotContain("relaxed", savedGame, StringComparison.Ordinal);
        Level resumed = ReplaceLevel();
        resumed.Resume();
        Assert.False(resumed.relaxed);

        // A level started now is relaxed, and stays so when it is saved and resumed with the setting off.
        resumed.Play(false, string.Empty, 0, 0f);
        Assert.True(resumed.relaxed);
        Assert.Contains("\"relaxed\":true", savedGame, StringComparison.Ordinal);
        // Turned off before resuming, so the relaxed mode can only come from the saved level.
        profile.settings.general.relaxedPlay = false;
        Level again = ReplaceLevel();
        again.Resume();
        Assert.True(again.relaxed);
    }

    // The picture's mesh adds its cells' vertices to the frame (batches of one material merge, so they are counted).
    private int m_framePlain = -1;

    /// <summary>
    /// Renders a frame and compares it with the plain one. The first call records the baseline, so
    /// it must be made while the picture is hidden, and it returns false. After that, at least 7
    /// extra vertices per playable cell count as drawn: 20 cells need 140 more.
    /// </summary>
    private bool PictureDrawn()
    {
        host.Render();
        if (m_framePlain < 0)
        {
            m_framePlain = host.drawList.vertexCount;
        }

        int cells = screenLevel.board!.playableOrder.Count;
        return host.drawList.vertexCount >= m_framePlain + (cells * 7);
    }

    [Fact]
    public void Peeking_draws_the_picture_only_while_held_and_reports_each_peek_once()
    {
        StartPlaying(levelNumber: 1);
        Assert.False(PictureDrawn());

        host.headless.SetKey(KeyCode.P, true);
        host.Step(5);
        Assert.True(screenLevel.peeking);
        Assert.True(PictureDrawn());
        host.headless.SetKey(KeyCode.P, false);
        host.Step();
        Assert.False(PictureDrawn());

        Element button = Utils.FindElement(m_screen.element, "PeekButton")!;
        host.PointerDown(HeadlessHost.ScreenPointOf(button));
        host.Step(3);
        Assert.True(PictureDrawn());
        // No step is needed after the release, since PictureDrawn renders a frame itself.
        host.PointerUp(HeadlessHost.ScreenPointOf(button));
        Assert.False(PictureDrawn());

        host.headless.gamepadConnected = true;
        host.headless.SetGamepadButton(GamepadButton.North, true);
        host.Step();
        Assert.True(screenLevel.peeking);
        host.headless.SetGamepadButton(GamepadButton.North, false);
        host.Step();

        // Key, button and gamepad make three peeks; each was held for one or more steps yet is
        // recorded once.
        Assert.Equal(3, LevelEventRecorder.Count("peek"));
        // The event numbers levels from one, while index starts at zero.
        Assert.Equal(screenLevel.index + 1, LevelEventRecorder.Last("peek")["level"]);

        // Nothing shows through a dialog.
        m_screen.OnClick("PauseButton");
        // The same key that worked above must do nothing while the pause dialog is open.
        host.headless.SetKey(KeyCode.P, true);
        host.Step(3);
        Assert.False(screenLevel.peeking);
    }
}
