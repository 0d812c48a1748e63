/*
 * Drives a Level in a headless host through starting, playing, winning, losing, reviving,
 * resetting, saving and resuming. A test sets Config and progress first, since Play and Resume
 * read them, then steps frames or lets the auto player drag pieces, and compares the level's state
 * with the saved document, the recorded events and the analytics reports. Two kinds of restart are
 * imitated: Profile.ResetForTests followed by Load reads back what reached the disk, and
 * ReplaceLevel puts a new level in place of the old one while the profile stays in memory. Frames
 * last 1/60 s, so the step limits below convert directly to seconds.
 */
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Testing;

namespace Quorvel.Game.Tests;

public sealed class LevelTests : LevelTest
{
    /// <summary>
    /// Names of the level events in the order they were raised, so a test can check both that an
    /// event came and that no other did.
    /// </summary>
    private readonly List<string> m_events = [];

    /// <summary>
    /// The events are static, so they can be hooked before the lazily created level exists and
    /// nothing it raises is missed.
    /// </summary>
    public LevelTests()
    {
        Level.OnStarted += l => m_events.Add("started");
        Level.OnResumed += l => m_events.Add("resumed");
        // Records the state and the progress number as a handler sees them during the event,
        // because both change right after it.
        Level.OnVictory += l => m_events.Add($"victory({l.state},{Profile.instance.progress.level})");
        Level.OnDefeat += l => m_events.Add("defeat");
        Level.OnRevived += l => m_events.Add("revived");
        Level.OnReset += l => m_events.Add("reset");
        Level.OnComplete += l => m_events.Add("complete");
        Level.OnHintShown += l => m_events.Add("hint");
    }

    // ---- playing and saving -----------------------------------------------------------------------------

    [Fact]
    public void AFreshFirstLevelIsSavedAsTheBuiltInDocument()
    {
        // Passing false starts play at once, without an entering animation and without a started
        // event. FIRST has two pieces, so 30 s for each gives the 60 s expected below.
        level.Play(false, FIRST, 0, 30f);

        // Compared as text, so the order of properties and the way numbers are written must match
        // the built-in document too.
        Assert.Equal(ProfileProgress.TUTORIAL_LEVEL, savedGame);
        Assert.True(progress.canResume);
        Assert.False(progress.moveMade);
        Assert.Equal(Level.State.GAME_ON, level.state);
        Assert.Equal(60f, level.duration);
        Assert.Empty(m_events);
        Assert.Equal(0, LevelEventRecorder.Count("levelStarted"));
        Assert.True(File.Exists(Profile.GetPath(true)));
    }

    /// <summary>
    /// Pieces × time per piece × factor is rounded to a multiple of ten. Five pieces at 9 s make
    /// 45, which goes down to 40, while 7 s make 35, which goes up to 40; four at 1.2 s make 4.8
    /// and end at 0.
    /// </summary>
    [Theory]
    [InlineData(QUAD, 10f, 1f, 40f)]
    [InlineData(FIVE, 9f, 1f, 40f)]
    [InlineData(FIVE, 5f, 1f, 20f)]
    [InlineData(FIVE, 7f, 1f, 40f)]
    [InlineData(FIVE, 11f, 1f, 60f)]
    [InlineData(QUAD, 10f, 0.5f, 20f)]
    [InlineData(QUAD, 1.2f, 1f, 0f)]
    public void TheDurationIsTheTimeOfAllPiecesRoundedToTenSecondsHalvesToEven(string world, float timePerPiece, float timeFactor, float duration)
    {
        Config.instance.SetValue("game.timeFactor", timeFactor);
        level.Play(false, world, 0, timePerPiece);
        Assert.Equal(duration, level.duration);
        Assert.Equal(duration, level.timeRemaining);
    }

    /// <summary>
    /// Four pieces at 1 s make 4 s, which rounds to a duration of 0. The timer shows time as a
    /// share of the duration, so its fills must come out as 0 and not as NaN.
    /// </summary>
    [Fact]
    public void ALevelWithoutTimeIsLostOnItsFirstFrame()
    {
        level.Play(false, QUAD, 0, 1f);
        // The timer has to be bound before the step, so that it takes part in the one frame that
        // loses the level.
        LevelTimer timer = InitTimer();
        host.Step();

        Assert.Equal(Level.State.DEFEAT, level.state);
        Assert.Equal(["defeat"], m_events);
        Assert.False(float.IsNaN(timer.fill!.fillAmount));
        Assert.Equal(0f, timer.fill.fillAmount);
        Assert.Equal(0f, timer.fillWarning!.fillAmount);
        Assert.Equal("0:00", timer.text!.text);
    }

    [Fact]
    public void TheTwoMaterialsAreMadeOnceAndFollowThePicture()
    {
        level.Play(false, QUAD, 0, 10f);
        Material image = level.imageMaterial!;
        Material hint = level.hintMaterial!;
        Assert.Equal("Custom/UIShine", image.shader.name);
        Assert.Equal("Custom/UIGrayscale", hint.shader.name);
        Assert.Same(PuzzleManager.instance!.image, image.mainTexture);
        Assert.Same(PuzzleManager.instance.image, hint.mainTexture);
        // Pieces share a single material, as do the hints, so changing its texture changes the
        // picture for the whole group.
        Assert.All(level.pieces, p => Assert.Same(image, p.visual!.material));
        Assert.All(level.hints!.hintPieces, h => Assert.Same(hint, h.boardVisual!.material));

        // A second Play must keep the two material objects and only swap their texture; the new
        // world's pieces then pick up the same image material.
        level.Play(false, TRIO, 0, 10f);
        Assert.Same(image, level.imageMaterial);
        Assert.Same(hint, level.hintMaterial);
        Assert.Same(PuzzleManager.instance.image, image.mainTexture);
        Assert.All(level.pieces, p => Assert.Same(image, p.visual!.material));
    }

    /// <summary>
    /// An empty world and a zero time per piece make Play look up the entry for progress.level,
    /// here 1, which is QUAD with 40 s.
    /// </summary>
    [Fact]
    public void PlayWithoutAWorldTakesThePuzzleAndTimeFromTheLevelSequence()
    {
        progress.level = 1;
        level.Play(false, string.Empty, 0, 0f);
        Assert.Equal(1, level.index);
        Assert.Equal(QUAD, PuzzleManager.instance!.worldID);
        Assert.Equal(40f, level.duration);
        Assert.Equal(4, level.pieces.Count);
    }

    /// <summary>
    /// The floor of ten seconds is applied when saving, not when resuming: 3 s are restored as 3
    /// and only the next save writes 10. There is no upper limit, as 42.5 s survive although the
    /// duration is 40.
    /// </summary>
    [Theory]
    [InlineData(3f, 10f)]
    [InlineData(42.5f, 42.5f)]
    public void TheSavedTimeNeverFallsBelowTenSeconds(float left, float restored)
    {
        progress.level = 2;
        progress.savedGame = SavedLevel(QUAD, 4, timeRemaining: left);
        level.Resume();
        Assert.Equal(left, level.timeRemaining);

        level.Save();
        JsonNode saved = progress.savedGame!;
        Assert.Equal(restored, (float)saved["timeRemaining"]!.GetValue<double>());

        Level again = ReplaceLevel();
        again.Resume();
        Assert.Equal(restored, again.timeRemaining);
    }

    [Fact]
    public void TimeStandsStillWhileEnteringPausedOrWon()
    {
        // Passing true leaves the level waiting; the clock does not run until
        // PlayEnteringAnimation has been called and has finished.
        level.Play(true, QUAD, 0, 10f);
        StepSeconds(1f);
        Assert.Equal(40f, level.timeRemaining);

        level.PlayEnteringAnimation();
        // The started event and its report come when the animation begins, before the state
        // reaches GAME_ON.
        Assert.Equal(["started"], m_events);
        Assert.Equal(1, LevelEventRecorder.Count("levelStarted"));
        Assert.True(host.StepUntil(() => level.state == Level.State.GAME_ON, 120));
        Assert.Equal(40f, level.timeRemaining);

        StepSeconds(1f);
        float running = level.timeRemaining;
        Assert.InRange(running, 38.9f, 39.1f);

        level.paused = true;
        // Pausing works through the global time scale, so unpausing has to put it back to 1.
        Assert.Equal(0f, Time.timeScale);
        StepSeconds(2f);
        Assert.Equal(running, level.timeRemaining);
        level.paused = false;
        Assert.Equal(1f, Time.timeScale);

        Assert.True(AutoPlayer().Solve());
        // Read only after Solve, because the auto player steps frames and uses up level time while
        // it drags.
        float atWin = level.timeRemaining;
        float playedAtWin = level.stats.totalDuration;
        StepSeconds(2f);
        Assert.Equal(atWin, level.timeRemaining);
        Assert.Equal(playedAtWin, level.stats.totalDuration);
    }

    /// <summary>
    /// Pausing stops the clock but not the handling of pieces: four drops count as four moves and
    /// win, with the full 40 s still left.
    /// </summary>
    [Fact]
    public void APieceDroppedWhileThePausedLevelIsPlayedCountsAndCanWin()
    {
        level.Play(false, QUAD, 0, 10f);
        level.paused = true;

        Assert.True(AutoPlayer().Solve());

        Assert.Equal(4, level.stats.moves);
        Assert.Contains(m_events, e => e.StartsWith("victory", StringComparison.Ordinal));
        Assert.Equal(40f, level.timeRemaining);
    }

    // ---- victory ----------------------------------------------------------------------------------------

    [Fact]
    public void AWinScoresAdvancesTheProfileAndPlaysTheVictoryToItsEnd()
    {
        Config.instance.SetValue("game.levelCompleteRewards.star1.scoreThreshold", 50f);
        Config.instance.SetValue("game.levelCompleteRewards.star2.scoreThreshold", 75f);
        Config.instance.SetValue("game.levelCompleteRewards.star3.scoreThreshold", 95f);
        Config.instance.SetValue("game.levelCompleteRewards.star1.coins", 10);
        Config.instance.SetValue("game.levelCompleteRewards.star2.coins", 20);
        Config.instance.SetValue("game.levelCompleteRewards.star3.coins", 30);
        progress.level = 1;
        profile.player.coins = 100;
        level.Play(false, QUAD, 0, 10f);
        // Three seconds gone of 40 cap the score at 37/40 = 0.925. That stays below the third star
        // at 95 however quick the solver is, so two stars and 20 coins are certain as long as it
        // remains above 0.75.
        StepSeconds(3f);

        Assert.True(AutoPlayer().Solve());

        // Handlers of the win see the level still in play and the number of the level just won.
        Assert.Contains("victory(GAME_ON,1)", m_events);
        // By the time Solve returns, the win has been processed: the level number has moved on and
        // the saved game is cleared, so a finished level cannot be resumed.
        Assert.Equal(Level.State.VICTORY_ANIMATION_PRE_DELAY, level.state);
        Assert.Equal(2, progress.level);
        Assert.Null(progress.savedGame);
        Assert.False(progress.canResume);
        Assert.Equal(level.timeRemaining / 40f, level.score, 5);
        Assert.InRange(level.score, 0.8f, 0.93f);
        Assert.Equal(2, level.stats.starsAwarded);

        Dictionary<string, object> ended = LevelEventRecorder.Last("levelEnded");
        Assert.Equal("victory", ended["levelResult"]);
        Assert.Equal(QUAD, ended["worldName"]);
        Assert.Equal(1, ended["puzzleIndex"]);
        Assert.Equal(1, ended["levelDifficulty"]);
        Assert.Equal(4, ended["levelSize"]);
        Assert.Equal(LevelScoring.GetScorePercent(level.score), ended["levelScore"]);

        // The profile on disk already holds the next level and, in the same save, the coins of the stars reached.
        Assert.Equal(20, level.coinsAwarded);
        Assert.Equal(["transaction://0->currency/coins/20:levelComplete/REWARD"], LevelEventRecorder.transactions);
        // Dropping the profile in memory makes Load read the file, which proves the win was
        // written before the victory animation ran. 100 coins plus 20 give 120.
        Profile.ResetForTests();
        Profile.instance.Load(true);
        Assert.Equal(2, Profile.instance.progress.level);
        Assert.False(Profile.instance.progress.canResume);
        Assert.Equal(120, Profile.instance.player.coins);

        // The animation needs no further input; stepping alone takes it to COMPLETE, within 300
        // frames or 5 s.
        Assert.True(host.StepUntil(() => level.state == Level.State.COMPLETE, 300));
        Assert.Equal("complete", m_events[^1]);
        Assert.All(level.pieces, p => Assert.Equal(Piece.State.SOLVED, p.state));
        Assert.All(level.pieces, p => Assert.False(p.interactable));
        Assert.True(level.shineEffect!.playing);
        Assert.Same(level.imageMaterial, level.shineEffect.material);

        // Leaving is a separate step that the caller starts from COMPLETE; only its end brings the
        // level to DONE.
        level.PlayExitingAnimation();
        Assert.True(host.StepUntil(() => level.state == Level.State.DONE, 120));
    }

    [Fact]
    public void SkippingCutsOnlyTheVictoryAnimationShort()
    {
        level.Play(false, QUAD, 0, 10f);
        // During play there is no animation to cut, so the call must leave the state alone.
        level.SkipAnimation();
        Assert.Equal(Level.State.GAME_ON, level.state);

        Assert.True(AutoPlayer().Solve());
        // A third of a second is enough to get past the delay before the victory and into the
        // animation itself.
        host.Step(20);
        Assert.Equal(Level.State.VICTORY_ANIMATION, level.state);

        // Skipping jumps to the same end as the full animation, with solved pieces and the
        // complete event, but leaves the shine stopped.
        level.SkipAnimation();
        Assert.Equal(Level.State.COMPLETE, level.state);
        Assert.All(level.pieces, p => Assert.Equal(Piece.State.SOLVED, p.state));
        Assert.False(level.shineEffect!.playing);
        Assert.Equal("complete", m_events[^1]);

        // Another skip in COMPLETE must not raise the event again, or its handlers would run twice
        // for one win.
        level.SkipAnimation();
        Assert.Single(m_events, "complete");
    }

    // ---- defeat, revive, restart --------------------------------------------------------------------------

    [Fact]
    public void EachReviveGrantsItsShareOfTheFullTimeTheThirdShareServingEveryLaterOne()
    {
        Config.instance.SetValue("game.revive.timePercent1", 50f);
        Config.instance.SetValue("game.revive.timePercent2", 25f);
        Config.instance.SetValue("game.revive.timePercent3", 10f);
        level.Play(false, QUAD, 0, 10f);

        // Shares are taken from the full 40 s, not from what was left: 50 % is 20, 25 % is 10 and
        // 10 % is 4. The fourth revive has no setting of its own and uses the third again.
        float[] expected = [20f, 10f, 4f, 4f];
        for (int i = 0; i < expected.Length; i++)
        {
            // 3000 frames are 50 s, enough to run out even the full 40 s.
            Assert.True(host.StepUntil(() => level.state == Level.State.DEFEAT, 3000));
            Assert.False(progress.canResume);
            string? savedAtDefeat = savedGame;

            level.Revive();
            Assert.Equal(i + 1, level.stats.revives);
            Assert.Equal(expected[i], level.timeRemaining, 4);
            Assert.Equal(Level.State.GAME_ON, level.state);
            // Reviving does not save; the document stays as it was at the defeat until something
            // else saves the level.
            Assert.Equal(savedAtDefeat, savedGame);
        }

        Assert.Equal(4, m_events.Count(e => e == "revived"));
        Assert.Equal(4, m_events.Count(e => e == "defeat"));
        Assert.Equal("defeat", LevelEventRecorder.Last("levelEnded")["levelResult"]);
    }

    /// <summary>
    /// An unset share counts as 0 %, so the level returns to play with no time and the next frame
    /// ends it again.
    /// </summary>
    [Fact]
    public void AReviveWithoutAConfiguredShareLosesAgainOnTheNextFrame()
    {
        level.Play(false, QUAD, 0, 10f);
        Assert.True(host.StepUntil(() => level.state == Level.State.DEFEAT, 3000));
        level.Revive();
        Assert.Equal(0f, level.timeRemaining);
        host.Step();
        Assert.Equal(Level.State.DEFEAT, level.state);
    }

    [Fact]
    public void RestartPlaysTheSamePuzzleFromTheStartWithFullTime()
    {
        level.Play(false, TRIO, 0, 10f);
        // A placed piece makes the checks after the restart mean something: one move and one piece
        // on the board have to be undone.
        AutoPlayer().DragToPlace(level.pieces[0]);
        Assert.True(host.StepUntil(() => level.state == Level.State.DEFEAT, 3000));
        // Earlier events are dropped so that the list below shows only what Restart raises.
        m_events.Clear();

        level.Restart();

        Assert.Equal(Level.State.GAME_ON, level.state);
        Assert.Equal(TRIO, PuzzleManager.instance!.worldID);
        Assert.Equal(30f, level.timeRemaining);
        Assert.Equal(0, level.stats.moves);
        Assert.All(level.pieces, p => Assert.Equal(Piece.State.PALETTE, p.state));
        Assert.Equal(["started"], m_events);
        // The defeat had made the level impossible to resume; a restart saves it anew with the
        // full 3 × 10 s and allows resuming again.
        Assert.True(progress.canResume);
        Assert.False(progress.moveMade);
        Assert.Equal(30.0, progress.savedGame!["timeRemaining"]!.GetValue<double>());
    }

    // ---- reset --------------------------------------------------------------------------------------------

    [Fact]
    public void ResetSendsEveryPieceBackCountsAndSaves()
    {
        level.Play(false, QUAD, 0, 10f);
        AutoPlayer().DragToPlace(level.pieces[1]);
        AutoPlayer().DragToPlace(level.pieces[2]);
        Assert.Equal(2, level.pieces.Count(p => p.onBoard));

        level.Reset(false);

        Assert.Equal(1, level.stats.resets);
        Assert.Equal("reset", m_events[^1]);
        Assert.All(level.pieces, p => Assert.False(p.onBoard));
        // The saved document is checked as well as the pieces, since a reset that was not saved
        // would bring the old positions back on resume.
        JsonArray pieces = progress.savedGame!["pieces"]!.AsArray();
        Assert.All(pieces, p => Assert.False(p!["onBoard"]!.GetValue<bool>()));
        Assert.Equal(1, progress.savedGame["stats"]!["resets"]!.GetValue<int>());
    }

    [Fact]
    public void ResetOutsidePlayChangesNothingUnlessForced()
    {
        // The level is still waiting to enter, which does not count as play, so a plain reset is
        // refused.
        level.Play(true, QUAD, 0, 10f);
        string? before = savedGame;
        // Comparing the file's write time also catches a save that would write identical content.
        DateTime written = File.GetLastWriteTimeUtc(Profile.GetPath(true));

        level.Reset(false);
        Assert.Equal(0, level.stats.resets);
        Assert.Empty(m_events);
        Assert.Equal(before, savedGame);
        Assert.Equal(written, File.GetLastWriteTimeUtc(Profile.GetPath(true)));

        level.Reset(true);
        Assert.Equal(1, level.stats.resets);
        Assert.Equal(["reset"], m_events);
    }

    // ---- resume ---------------------------------------------------------------------------------------------

    [Fact]
    public void ResumingTheFirstLevelReportsItsStartAndCountsNoResume()
    {
        // Level 0 is a special case: its start was not reported when it was first saved, so
        // resuming the built-in document sends the start report and does not count as a resume.
        progress.level = 0;
        progress.savedGame = JsonNode.Parse(ProfileProgress.TUTORIAL_LEVEL);
        level.Resume();

        Assert.Equal(Level.State.GAME_ON, level.state);
        Assert.Equal(["resumed"], m_events);
        Assert.Equal(0, level.stats.resumes);
        Assert.Equal(1, LevelEventRecorder.Count("levelStarted"));
        Assert.Equal(FIRST, LevelEventRecorder.Last("levelStarted")["worldName"]);
        Assert.Equal(60f, level.timeRemaining);
    }

    [Fact]
    public void ResumingALaterLevelCountsAResumeAndReportsNothing()
    {
        progress.level = 3;
        // Four resumes in the document become five, while the other statistics are taken over
        // unchanged.
        progress.savedGame = SavedLevel(QUAD, 4, index: 3, stats: """{"moves":2,"hintsUsed":1,"timeUpRevives":1,"resumes":4,"resets":1,"totalDuration":12.5,"score":0,"starsAwarded":0}""");
        level.Resume();

        Assert.Equal(["resumed"], m_events);
        Assert.Equal(5, level.stats.resumes);
        Assert.Equal(2, level.stats.moves);
        Assert.Equal(12.5f, level.stats.totalDuration);
        Assert.Equal(3, level.index);
        Assert.Equal(0, LevelEventRecorder.Count("levelStarted"));
    }

    [Fact]
    public void ALevelResumesWithItsPiecesHintsTimeAndStatistics()
    {
        progress.level = 2;
        level.Play(false, TRIO, 0, 10f);
        var player = AutoPlayer();
        Assert.True(player.DragToPlace(level.pieces[2]));
        level.ShowHint(true, false);
        StepSeconds(2f);
        level.Save();
        string saved = savedGame!;
        float left = level.timeRemaining;
        // Copied before the level is replaced. The new level has other HintPiece objects, so the
        // order is compared by the index of their pieces.
        HintPiece[] order = [.. level.hints!.hintPieces];

        Level again = ReplaceLevel();
        again.Resume();

        Assert.Equal(Level.State.GAME_ON, again.state);
        Assert.Equal(left, again.timeRemaining, 4);
        Assert.Equal([false, false, true], again.pieces.Select(p => p.onBoard));
        Assert.True(again.pieces[2].isInCorrectPose);
        Assert.Equal(order.Select(h => h.piece!.index), again.hints!.hintPieces.Select(h => h.piece!.index));
        Assert.Equal(order.Select(h => h.shown), again.hints.hintPieces.Select(h => h.shown));
        Assert.Equal(1, again.stats.moves);
        Assert.Equal(1, again.stats.hintsUsed);
        Assert.Equal(1, again.stats.resumes);

        // Saving the restored level gives back the same document, but for the resume it counted.
        again.Save();
        // No frame is stepped between Resume and this save, so the time is unchanged and the texts
        // can be compared whole.
        Assert.Equal(saved.Replace("\"resumes\":0", "\"resumes\":1", StringComparison.Ordinal), savedGame);
    }

    [Fact]
    public void EveryMoveIsSavedAtOnce()
    {
        level.Play(false, QUAD, 0, 10f);
        AutoPlayer().DragToPlace(level.pieces[3]);

        // Nothing here calls Save, so what is read back from disk can only come from the drop
        // itself. Piece 3 of QUAD belongs in cell 1,1.
        Profile.ResetForTests();
        Profile.instance.Load(true);
        JsonNode saved = Profile.instance.progress.savedGame!;
        Assert.True(saved["pieces"]![3]!["onBoard"]!.GetValue<bool>());
        Assert.Equal("1,1", saved["pieces"]![3]!["boardPosition"]!.GetValue<string>());
        Assert.Equal(1, saved["stats"]!["moves"]!.GetValue<int>());
        Assert.True(Profile.instance.progress.moveMade);
    }

    /// <summary>
    /// Pairs a description, shown when the assertion fails, with a document holding that defect.
    /// QUAD has pieces 0 to 3, so five pieces, two hints, a repeated index or an index of 9 cannot
    /// match it.
    /// </summary>
    public static TheoryData<string, string> BrokenSavedLevels => new()
    {
        { "a world that is gone", SavedLevel("vanished", 4).ToJsonString() },
        { "more pieces than the puzzle has", SavedLevel(QUAD, 5).ToJsonString() },
        { "too few hints", SavedLevel(QUAD, 4, hints: """[{"index":0,"shown":true},{"index":1,"shown":false}]""").ToJsonString() },
        { "a hint named twice", SavedLevel(QUAD, 4, hints: """[{"index":0,"shown":true},{"index":0,"shown":false},{"index":2,"shown":false},{"index":3,"shown":false}]""").ToJsonString() },
        { "a hint of no piece", SavedLevel(QUAD, 4, hints: """[{"index":0,"shown":false},{"index":1,"shown":false},{"index":2,"shown":false},{"index":9,"shown":false}]""").ToJsonString() },
        { "a position that is not a cell", SavedLevel(QUAD, 4, piecesJson: """[{"onBoard":true,"boardPosition":"a,b"}]""").ToJsonString() },
        { "not an object", "[1,2,3]" },
    };

    /// <summary>
    /// A rejected document must leave no trace. Several cases name QUAD just as the level sequence
    /// does, so the new level is told apart by its 40 s instead of the saved 30, by zero resumes
    /// and by the missing resumed event.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSavedLevels))]
    public void ASavedLevelThatNoLongerFitsItsPuzzleGivesANewLevel(string what, string document)
    {
        progress.level = 1;
        progress.savedGame = JsonNode.Parse(document);

        level.Resume();

        Assert.True(log.Contains(LogLevel.Warning, "Could not restore the saved level"), what);
        Assert.Equal(Level.State.GAME_ON, level.state);
        Assert.DoesNotContain("resumed", m_events);
        Assert.Equal(QUAD, PuzzleManager.instance!.worldID);
        Assert.All(level.pieces, p => Assert.False(p.onBoard));
        Assert.Equal(0, level.stats.resumes);
        Assert.Equal(40f, level.timeRemaining);
        // The new level has already been saved over the broken document, so the next resume does
        // not fail on it again.
        Assert.Equal(level.Serialize().ToJsonString(), savedGame);
    }

    /// <summary>
    /// Statistics are less vital than the puzzle: if they are not an object they start from zero,
    /// and this resume is then counted as the first, while the saved 25 s are kept.
    /// </summary>
    [Fact]
    public void UnreadableStatisticsRestoreTheLevelWithZeros()
    {
        progress.level = 1;
        JsonObject saved = SavedLevel(QUAD, 4, timeRemaining: 25f);
        saved["stats"] = "broken";
        progress.savedGame = saved;

        level.Resume();

        Assert.Equal(["resumed"], m_events);
        Assert.Equal(25f, level.timeRemaining);
        Assert.Equal(1, level.stats.resumes);
        Assert.Equal(0, level.stats.moves);
    }

    [Fact]
    public void WithoutAResumableLevelResumePlaysANewOne()
    {
        progress.level = 1;
        // The flag decides, not the document: a readable TRIO level is passed over and the
        // sequence gives QUAD for level 1.
        progress.canResume = false;
        progress.savedGame = SavedLevel(TRIO, 3);
        level.Resume();
        Assert.Equal(QUAD, PuzzleManager.instance!.worldID);
        Assert.DoesNotContain("resumed", m_events);
        Assert.True(progress.canResume);
    }

    // ---- saving rules -----------------------------------------------------------------------------------

    [Fact]
    public void WhileSavingIsOffNothingOfTheLevelIsWritten()
    {
        level.Play(false, QUAD, 0, 10f);
        string? before = savedGame;
        // Three routes to a save are tried while it is off: a move, a direct call and the loss of
        // focus. Neither the document in memory nor the one on disk may change.
        level.canSave = false;

        AutoPlayer().DragToPlace(level.pieces[0]);
        level.Save();
        host.headless.hasFocus = false;
        host.Step();
        host.headless.hasFocus = true;
        host.Step();

        Assert.Equal(before, savedGame);
        Profile.ResetForTests();
        Profile.instance.Load(true);
        Assert.Equal(before, Profile.instance.progress.savedGame?.ToJsonString());
    }

    [Fact]
    public void GoingToTheBackgroundSavesTheLevel()
    {
        level.Play(false, QUAD, 0, 10f);
        StepSeconds(3f);
        float left = level.timeRemaining;

        host.headless.hasFocus = false;
        // The host notices the lost focus in a frame. The time read before that frame must still
        // match to four decimals, so the save may not include the 1/60 s of the frame.
        host.Step();

        Profile.ResetForTests();
        Profile.instance.Load(true);
        Assert.Equal(left, (float)Profile.instance.progress.savedGame!["timeRemaining"]!.GetValue<double>(), 4);
    }

    // ---- hints through the level --------------------------------------------------------------------------

    [Fact]
    public void APaidHintIsChargedReportedAndCounted()
    {
        Config.instance.SetValue("game.hint.priceFirst", 10);
        Config.instance.SetValue("game.hint.priceSecond", 20);
        profile.player.coins = 25;
        level.Play(false, QUAD, 0, 10f);

        // Passing false as the first argument makes the hint a paid one: 25 coins less 10 leave
        // 15, which is below the second price of 20.
        level.ShowHint(false, true);
        Assert.Equal(15, profile.player.coins);
        Assert.Equal(20, level.hintPrice);
        Assert.Equal(["hint"], m_events);
        Assert.Equal(1, level.stats.hintsUsed);
        Assert.Equal(["transaction:currency/coins/10->powerUp/hint/1:powerUp/SPEND"], LevelEventRecorder.transactions);
        Dictionary<string, object> used = LevelEventRecorder.Last("powerUpUsed");
        Assert.Equal("hint", used["powerUpName"]);
        Assert.Equal(4, used["levelSize"]);

        // Too poor for the second: nothing happens; a free one is still given.
        level.ShowHint(false, true);
        Assert.Equal(15, profile.player.coins);
        Assert.Equal(1, level.stats.hintsUsed);
        level.ShowHint(true, true);
        Assert.Equal(15, profile.player.coins);
        Assert.Equal(2, level.stats.hintsUsed);
        Assert.Equal(2, level.hints!.hintPieces.Count(h => h.shown));
    }

    /// <summary>
    /// Even a free hint is refused while the level is waiting to enter, and it is not counted.
    /// </summary>
    [Fact]
    public void NoHintOutsidePlay()
    {
        level.Play(true, QUAD, 0, 10f);
        level.ShowHint(true, false);
        Assert.Equal(0, level.stats.hintsUsed);
        Assert.DoesNotContain(level.hints!.hintPieces, h => h.shown);
    }

    // ---- positions and rendering --------------------------------------------------------------------------

    [Fact]
    public void PositionsOfPiecesOutsideTheLevelAreTheOrigin()
    {
        level.Play(false, QUAD, 0, 10f);
        // QUAD has indices 0 to 3, so -1 and 4 lie just outside on either side and give the origin
        // instead of an exception.
        Assert.Equal(System.Numerics.Vector3.Zero, level.GetPalettePosition(-1));
        Assert.Equal(System.Numerics.Vector3.Zero, level.GetBoardPosition(4));
        Assert.Equal(level.palette!.GetPosition(level.pieces[2]), level.GetPalettePosition(2));
        Assert.Equal(level.hints!.GetPosition(level.pieces[1]), level.GetBoardPosition(1));
    }

    [Fact]
    public void RendersEveryOtherFrameOnlyWhileNothingMoves()
    {
        // An interval of 1 renders each frame and 2 skips every second one. Waiting to enter, a
        // held mouse button, a hint still appearing and a tutorial each demand 1.
        level.Play(true, QUAD, 0, 10f);
        Assert.Equal(1, level.GetRenderFrameInterval());

        level.Play(false, QUAD, 0, 10f);
        host.Step();
        Assert.Equal(2, level.GetRenderFrameInterval());

        host.headless.SetMouseButton(true);
        host.Step();
        Assert.Equal(1, level.GetRenderFrameInterval());
        host.headless.SetMouseButton(false);
        host.Step();

        level.ShowHint(true, true);
        Assert.Equal(1, level.GetRenderFrameInterval());
        // Half a second is enough for the hint to settle, after which the slower rate returns.
        StepSeconds(0.5f);
        Assert.Equal(2, level.GetRenderFrameInterval());

        Config.instance.SetValue("game.tutorialsEnabled", true);
        // The tutorial follows the current progress number without a new Play: level 0 has one and
        // level 1 has none.
        progress.level = 0;
        Assert.Equal(Level.TUTORIAL_PATHS[0], level.tutorial);
        Assert.Equal(1, level.GetRenderFrameInterval());
        progress.level = 1;
        Assert.Null(level.tutorial);
    }

    [Fact]
    public void AFullScreenAdvertHalvesTheRenderRateWhateverMovesUnderIt()
    {
        // Both the waiting level and the held button ask for full rate, so the 2 at the end shows
        // that the advert outranks them.
        level.Play(true, QUAD, 0, 10f);
        host.headless.SetMouseButton(true);
        host.Step();
        Assert.Equal(1, level.GetRenderFrameInterval());
        PlayServices.overrides = new UI.FakePlayServices { fullScreenAdShowing = true };
        Assert.Equal(2, level.GetRenderFrameInterval());
    }

    /// <summary>
    /// Binds the timer found in the level's own layout. It uses the shared level, creating it if no
    /// test step has done so yet.
    /// </summary>
    private LevelTimer InitTimer()
    {
        LevelTimer timer = level.GetComponentInChildren<LevelTimer>()!;
        timer.Init(level);
        return timer;
    }
}
