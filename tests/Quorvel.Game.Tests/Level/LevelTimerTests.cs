/*
 * Drives a LevelTimer inside a level that really runs, and checks its text, fills, warning look,
 * sound and cost per frame. Tests of a running timer start from ResumeAt, which resumes a 40 s
 * saved level with a chosen time left and hands back the timer with the level paused. The test
 * then clears level.paused and steps the host, so the level's countdown moves the timer. Tests
 * that need the warning sound call WarningSoundOf before ResumeAt. Only the pixel rounding is
 * checked without a level, as a static function.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class LevelTimerTests : LevelTest
{
    private LevelTimer Timer()
    {
        // Takes the timer already among the level's children, so the level must have one, and ties
        // it to that same level.
        LevelTimer timer = level.GetComponentInChildren<LevelTimer>()!;
        timer.Init(level);
        return timer;
    }

    /// <summary>A level of 40 s resumed with an exact time left, paused so the clock holds it.</summary>
    private LevelTimer ResumeAt(float left)
    {
        progress.level = 1;
        progress.savedGame = SavedLevel(QUAD, 4, timeRemaining: left, duration: 40f);
        level.Resume();
        LevelTimer timer = Timer();
        // Pausing comes before the step: the timer gets a frame to refresh its look, but no time
        // is taken off. Otherwise a case such as exactly 15 s would already be below its limit
        // when checked.
        level.paused = true;
        host.Step();
        return timer;
    }

    /// <summary>A sound manager whose warning clip lasts the given seconds.</summary>
    private void WarningSoundOf(float seconds)
    {
        // The clip and the catalogue that names it are both mounted before the manager's Init. The
        // catalogue gives the path without its extension.
        MountSound("Sounds/timeWarning.wav", seconds);
        Resources.Mount(SoundEffectManager.PATH, """{ "version": 1, "tags": {}, "effects": { "timeWarning": { "files": ["Sounds/timeWarning"] } } }""");
        managers.AddComponent<SoundEffectManager>().Init();
    }

    [Fact]
    public void ShowsTheTimeLeftAndItsShareOfTheLevel()
    {
        LevelTimer timer = ResumeAt(30f);
        Assert.Equal(LevelTimer.State.IDLE, timer.state);
        Assert.Equal("0:30", timer.text!.text);
        // 30 s left of 40 s is 0.75. The warning fill keeps the same length even while its alpha
        // is 0.
        Assert.Equal(0.75f, timer.fill!.fillAmount, 5);
        Assert.Equal(0.75f, timer.fillWarning!.fillAmount, 5);
        Assert.Equal(0f, timer.fillWarning.color.a);
        Assert.Equal(0f, timer.vignette!.color.a);
    }

    /// <summary>
    /// The limit is inclusive: 15 s already warns. The text drops the fraction, so 15.5 shows 0:15
    /// and 14.9 shows 0:14.
    /// </summary>
    [Theory]
    [InlineData(15.5f, LevelTimer.State.IDLE, "0:15")]
    [InlineData(15f, LevelTimer.State.WARNING, "0:15")]
    [InlineData(14.9f, LevelTimer.State.WARNING, "0:14")]
    public void TheWarningLookStartsAtFifteenSecondsLeft(float left, LevelTimer.State state, string text)
    {
        LevelTimer timer = ResumeAt(left);
        Assert.Equal(state, timer.state);
        Assert.Equal(text, timer.text!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWarningShowsAStopwatchTooAndWithReducedMotionASteadyColourWithoutTheVignette(bool reduced)
    {
        profile.settings.accessibility.reducedMotion = reduced;
        // Starts 2.5 s above the warning limit; the 5 s played below end near 12.5 s, so about
        // half the frames fall in each look.
        LevelTimer timer = ResumeAt(17.5f);
        Image icon = Utils.FindTransform(timer.element, "WarningIcon")!.GetComponent<Image>()!;
        Assert.Equal(0f, icon.color.a);
        level.paused = false;
        var fills = new HashSet<float>();
        for (int i = 0; i < 5 * 60; i++)
        {
            // Read before the step, so the frame that enters the warning is not sampled; only
            // frames that began in the warning count.
            bool warned = timer.state == LevelTimer.State.WARNING;
            host.Step();
            if (warned)
            {
                fills.Add(MathF.Round(timer.fillWarning!.color.a, 2));
            }
        }

        Assert.Equal(LevelTimer.State.WARNING, timer.state);
        Assert.Equal(1f, icon.color.a);
        if (reduced)
        {
            // With reduced motion, each sampled alpha must round to 1, leaving a single value in
            // the set.
            Assert.Equal([1f], fills);
            Assert.Equal(0f, timer.vignette!.color.a);
        }
        else
        {
            Assert.True(fills.Count > 10, "the warning pulses");
            Assert.True(timer.vignette!.color.a > 0.2f);
        }
    }

    [Fact]
    public void AReviveBringsThePlainLookBack()
    {
        // 75 percent of the 40 s level is the 30 s expected after the revive.
        Config.instance.SetValue("game.revive.timePercent1", 75f);
        LevelTimer timer = ResumeAt(12f);
        level.paused = false;
        StepSeconds(1f);
        Assert.Equal(LevelTimer.State.WARNING, timer.state);
        Assert.True(timer.vignette!.color.a > 0f);

        // About 11 s are left here, and 1200 steps are some 20 s, enough to reach the defeat.
        Assert.True(host.StepUntil(() => level.state == Level.State.DEFEAT, 1200));
        Assert.Equal("0:00", timer.text!.text);
        Assert.Equal(0f, timer.fill!.fillAmount);

        level.Revive();
        Assert.Equal(30f, level.timeRemaining);
        // The level is running again, so one step takes the time just under 30 s and the text
        // falls to 0:29.
        host.Step();
        Assert.Equal(LevelTimer.State.IDLE, timer.state);
        Assert.Equal(0f, timer.vignette.color.a);
        Assert.Equal("0:29", timer.text.text);
    }

    [Fact]
    public void ThePulseFollowsTheCountdownAndHoldsWhilePaused()
    {
        LevelTimer timer = ResumeAt(10.25f);
        level.paused = false;
        host.Step();
        float moving = timer.fillWarning!.color.a;
        host.Step(6);
        Assert.NotEqual(moving, timer.fillWarning.color.a);

        level.paused = true;
        // The values to hold are read one step after pausing; from then on a full second must
        // leave them exactly equal.
        host.Step();
        float held = timer.fillWarning.color.a;
        float vignette = timer.vignette!.color.a;
        StepSeconds(1f);
        Assert.Equal(held, timer.fillWarning.color.a);
        Assert.Equal(vignette, timer.vignette.color.a);
    }

    [Fact]
    public void TheWarningSoundStartsWhenTheTimeLeftEqualsItsLengthAndPausesWithTheLevel()
    {
        WarningSoundOf(3f);

        LevelTimer timer = ResumeAt(3.5f);
        level.paused = false;
        // 3.5 s less 0.4 s leaves 3.1 s, still longer than the 3 s clip, so no sound yet. The next
        // ten steps cross 3 s.
        StepSeconds(0.4f);
        Assert.Null(timer.warningSound);
        Assert.True(host.StepUntil(() => timer.warningSound != null, 10));
        Assert.InRange(level.timeRemaining, 2.95f, 3f);
        // Kept in a local because the timer drops its own reference at the end, and the stopped
        // state must still be checked.
        SoundEffect sound = timer.warningSound!;
        Assert.Equal(SoundEffect.State.PLAYING, sound.state);

        // No step lies between the assignment and the check: the sound must follow the paused flag
        // at once.
        level.paused = true;
        Assert.Equal(SoundEffect.State.PAUSED, sound.state);
        level.paused = false;
        Assert.Equal(SoundEffect.State.PLAYING, sound.state);

        // The time-up goes back to the plain look; the warning is over and forgotten.
        Assert.True(host.StepUntil(() => level.state == Level.State.DEFEAT, 400));
        Assert.Null(timer.warningSound);
        Assert.Equal(SoundEffect.State.STOPPED, sound.state);
    }

    [Fact]
    public void ALevelWonInItsLastSecondsStaysQuiet()
    {
        // A 14 s clip is longer than the 12 s left, so the sound starts as soon as play does and
        // is running when the level is won.
        WarningSoundOf(14f);

        LevelTimer timer = ResumeAt(12f);
        level.paused = false;
        StepSeconds(0.5f);
        Assert.Equal(LevelTimer.State.WARNING, timer.state);
        Assert.NotNull(timer.warningSound);

        Assert.True(AutoPlayer().Solve());
        Assert.NotEqual(Level.State.GAME_ON, level.state);
        StepSeconds(1f);
        Assert.Equal(LevelTimer.State.IDLE, timer.state);
        Assert.Null(timer.warningSound);
        Assert.Equal(0f, timer.vignette!.color.a);
        Assert.Equal(0f, timer.fillWarning!.color.a);
    }

    [Fact]
    public void EmptyingDrainsTheShownTimeToZero()
    {
        LevelTimer timer = ResumeAt(20f);
        // The state changes at once, even while paused; the shown time then drains over the given
        // 2 s.
        timer.Empty(2f);
        Assert.Equal(LevelTimer.State.EMPTYING, timer.state);

        level.paused = false;
        StepSeconds(0.5f);
        string halfway = timer.text!.text;
        Assert.NotEqual("0:20", halfway);
        Assert.NotEqual("0:00", halfway);
        Assert.True(timer.fill!.fillAmount < 0.5f && timer.fill.fillAmount > 0f);

        // Together with the first half second this makes 2.1 s, just past the 2 s drain.
        StepSeconds(1.6f);
        Assert.Equal(LevelTimer.State.EMPTY, timer.state);
        Assert.Equal("0:00", timer.text.text);
        Assert.Equal(0f, timer.fill.fillAmount);
    }

    /// <summary>
    /// 0.7511 of 436 pixels is 327.48, which rounds to 327, or 0.75 of the bar. A width under one
    /// pixel or NaN gives the ratio back unrounded.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 436f, 0.75f)]
    [InlineData(0.7511f, 436f, 0.75f)]
    [InlineData(0.001f, 436f, 0f)]
    [InlineData(1f, 436f, 1f)]
    [InlineData(0.3f, 0.5f, 0.3f)]
    [InlineData(0.3f, float.NaN, 0.3f)]
    public void TheFillIsRoundedToWholePixelsOfTheBar(float ratio, float pixels, float expected)
    {
        Assert.Equal(expected, LevelTimer.SnapToPixels(ratio, pixels), 5);
    }

    [Fact]
    public void AStillLevelDrawsANewFrameOnlyWhenTheBarsEdgeCrossesAPixel()
    {
        LevelTimer timer = ResumeAt(30f);
        Application.renderFrameInterval = 1;
        level.paused = false;
        // These steps come before the counters are read, so the changes caused by resuming play
        // are not counted.
        host.Step(2);
        // Layout width times the element's scale gives the bar's width in screen pixels.
        float pixels = timer.fill!.rectTransform.rect.width * timer.fill.element.lossyScale.X;
        Assert.InRange(pixels, 100f, 2000f);
        int drawn = host.renderedFrames;
        int unchanged = host.unchangedFrames;

        // A second of a 40 s level moves the edge by a fortieth of the bar: a change a pixel, and one of the text.
        var widths = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            float width = timer.fill.fillAmount * pixels;
            Assert.Equal(MathF.Round(width), width, 2);
            widths.Add(width);
        }

        drawn = host.renderedFrames - drawn;
        // The first width may already be on screen, hence one less; the two extra leave room for
        // the text change. A 436 pixel bar moves about 11 pixels in this second.
        Assert.InRange(drawn, widths.Count - 1, widths.Count + 2);
        Assert.True(host.unchangedFrames - unchanged >= 60 - widths.Count - 2);
    }

    [Fact]
    public void SteadyPlayAllocatesNothingPlainOrWarning()
    {
        WarningSoundOf(3f);
        LevelTimer timer = ResumeAt(22f);
        level.paused = false;
        level.ShowHint(true, false);
        // Half a second of warm-up leaves 21.5 s, so the measured eight end near 13.5 s: inside
        // the warning, but well before the 3 s clip would start.
        host.Step(30);

        // Eight seconds of play cross from the plain look into the warning, the pulse and the vignette.
        long before = GC.GetAllocatedBytesForCurrentThread();
        StepSeconds(8f);
        // Read before the asserts, so that their own allocations stay out of the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(LevelTimer.State.WARNING, timer.state);
        Assert.Equal(0, allocated);
    }
}
