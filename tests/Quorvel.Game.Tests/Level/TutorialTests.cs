/*
 * Plays the basic gameplay lesson on a real level by sending pointer events through the headless
 * host, then checks what the lesson shows, records and allows. Start loads the shipped template
 * and brings it to the first hand animation, so the tests that teach begin with it; Place and Miss
 * then act for the player. The tests read the outcome from the tutorial's state, the level's
 * paused and canSave flags, the tutorial events in LevelEventRecorder and the started/ended list
 * filled by the constructor's handlers. The last test skips Start and loads templates that must be
 * refused.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>The first level's lesson from its shipped template, on a real level driven by pointer input.</summary>
public sealed class TutorialTests : LevelTest
{
    private readonly List<string> m_events = [];

    public TutorialTests()
    {
        // The setting and the handlers have to be in place before Start loads the tutorial, or the
        // "started" event would be missed.
        Config.instance.SetValue(Level.TUTORIALS_ENABLED_KEY, true);
        Tutorial.OnStarted += t => m_events.Add("started");
        Tutorial.OnEnded += t => m_events.Add("ended");
    }

    /// <summary>
    /// Evaluated afresh on each enumeration, so it reflects the events recorded up to that moment.
    /// An entry reads like "basicGameplay:piecePlaced1".
    /// </summary>
    private IEnumerable<string> tutorialSteps =>
        LevelEventRecorder.events.Where(e => e.id == "tutorial").Select(e => $"{e.parameters!["tutorialName"]}:{e.parameters["tutorialStep"]}");

    /// <summary>The lesson over a level resumed from <paramref name="world"/>, as the game screen starts the first level.</summary>
    private TutorialBasicGameplay Start(string world = FIRST, int pieces = 2)
    {
        // FIRST relies on the progress the test already has. Another world is put into savedGame
        // with a full 60 second clock, and this must happen before anything loads the level.
        if (world != FIRST)
        {
            progress.savedGame = SavedLevel(world, pieces, timeRemaining: 60f, duration: 60f);
        }

        // Load returns null for a template that cannot teach, so a broken shipped template fails
        // here. The lesson pauses the level and blocks saving from the moment it is loaded.
        var tutorial = (TutorialBasicGameplay)Tutorial.Load(Level.TUTORIAL_PATHS[0], host.rootCanvas, level)!;
        Assert.Equal(TutorialBasicGameplay.State.INITIAL, tutorial.state);
        Assert.True(level.paused);
        Assert.False(level.canSave);

        // Resume normally lets a level run, but during the lesson it only moves the state on to
        // INITIAL_DELAY. The level stays paused, and one further frame brings up the first hand.
        level.Resume();
        Assert.Equal(TutorialBasicGameplay.State.INITIAL_DELAY, tutorial.state);
        Assert.True(level.paused);
        Assert.False(level.canSave);
        host.Step();
        Assert.Equal(TutorialBasicGameplay.State.HAND_DRAGGING_ANIMATION_0, tutorial.state);
        return tutorial;
    }

    private void Place(int piece) => Assert.True(AutoPlayer().DragToPlace(level.pieces[piece]));

    // Drops a piece on its own target shifted far off the board, so it flies back to the tray.
    private void Miss(int piece)
    {
        // The piece is grabbed by its first tile, so the press lands on the piece itself and not
        // in a gap of its outline.
        Piece p = level.pieces[piece];
        Vector2 press = HeadlessHost.ScreenPointOf(p.tiles[0].element);
        host.PointerDown(press);

        // Down into the tray, clear of the board: a piece taken off it and put down near its place would land there again.
        Vector3 slot = level.GetPalettePosition(piece);
        var tray = new Vector2(slot.X, slot.Y);
        // Five equal moves, at 20% to 100% of the way, make this a real drag and not a jump from
        // press to release.
        for (int i = 1; i <= 5; i++)
        {
            host.PointerMove(Vector2.Lerp(press, tray, i / 5f));
        }

        host.PointerUp(tray);
        // Eight frames pass before the piece is checked, because the release alone does not finish
        // its way back.
        host.Step(8);
        Assert.False(p.onBoard);
    }

    /// <summary>Doing with the mouse exactly what the hand shows places each piece the first time, on any screen.</summary>
    [Theory]
    [InlineData(FIRST, 2, 96f)]
    [InlineData(FIRST, 2, 420f)]
    [InlineData(QUAD, 4, 220f)]
    public void The_hands_move_made_with_the_mouse_places_the_piece(string world, int pieces, float dpi)
    {
        // The density is set before Start, so the lesson is loaded with it. The rows run from 96
        // to 420 dpi.
        host.headless.displayDpi = dpi;
        TutorialBasicGameplay tutorial = Start(world, pieces);
        foreach (int piece in new[] { 0, 1 })
        {
            // Read again for each piece, because placing piece 0 gives the hand a new path for
            // piece 1.
            TweenPosition hand = tutorial.handAnimation!;
            var from = new Vector2(hand.from.X, hand.from.Y);
            var to = new Vector2(hand.to.X, hand.to.Y);
            host.PointerDown(from);
            for (int i = 1; i <= 10; i++)
            {
                host.PointerMove(Vector2.Lerp(from, to, i / 10f));
            }

            host.PointerUp(to);
            // No frame is stepped after the release, so the pose must be correct as soon as the
            // pointer goes up.
            Assert.True(level.pieces[piece].isInCorrectPose, $"piece {piece}");
        }

        Assert.Equal(TutorialBasicGameplay.State.DONE, tutorial.state);
    }

    /// <summary>
    /// A script is a list of words run in order, each an action followed by a piece index, except
    /// "reset". For "place0 miss1", piece 0 is placed and the lesson moves to piece 1; the miss
    /// starts that step again, so piecePlaced1 is recorded twice and the state stays at
    /// HAND_DRAGGING_ANIMATION_1.
    /// </summary>
    [Theory]
    [InlineData(FIRST, 2, "miss0", TutorialBasicGameplay.State.HAND_DRAGGING_ANIMATION_0, "")]
    [InlineData(FIRST, 2, "place1", TutorialBasicGameplay.State.HAND_DRAGGING_ANIMATION_0, "")]
    [InlineData(FIRST, 2, "place0", TutorialBasicGameplay.State.HAND_DRAGGING_ANIMATION_1, "piecePlaced1")]
    [InlineData(FIRST, 2, "place0 miss1", TutorialBasicGameplay.State.HAND_DRAGGING_ANIMATION_1, "piecePlaced1 piecePlaced1")]
    [InlineData(FIRST, 2, "place0 miss0", TutorialBasicGameplay.State.HAND_DRAGGING_ANIMATION_0, "piecePlaced1")]
    [InlineData(FIRST, 2, "place0 reset", TutorialBasicGameplay.State.HAND_DRAGGING_ANIMATION_0, "piecePlaced1")]
    [InlineData(FIRST, 2, "place0 place1", TutorialBasicGameplay.State.DONE, "piecePlaced1 piecePlaced2")]
    [InlineData(QUAD, 4, "place0 place2", TutorialBasicGameplay.State.DONE, "piecePlaced1 piecePlaced2")]
    [InlineData(QUAD, 4, "place3 place0 place1", TutorialBasicGameplay.State.DONE, "piecePlaced1 piecePlaced2")]
    public void The_lesson_follows_what_the_player_does_with_the_pieces(string world, int pieces, string script, TutorialBasicGameplay.State expected, string steps)
    {
        TutorialBasicGameplay tutorial = Start(world, pieces);
        foreach (string action in script.Split(' '))
        {
            if (action == "reset")
            {
                level.Reset(false);
                continue;
            }

            // The last character is the index and the rest the action, so "place3" gives "place"
            // and 3. One digit only, which limits scripts to pieces 0 to 9.
            int piece = action[^1] - '0';
            switch (action[..^1])
            {
                case "place":
                    Place(piece);
                    break;
                case "miss":
                    Miss(piece);
                    break;
            }
        }

        Assert.Equal(expected, tutorial.state);
        // Empty entries are removed so that an empty steps string means no events. Otherwise it
        // would expect one event named "basicGameplay:".
        Assert.Equal(steps.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => "basicGameplay:" + s), tutorialSteps);
        bool done = expected == TutorialBasicGameplay.State.DONE;
        Assert.Equal(done ? ["started", "ended"] : new[] { "started" }, m_events);
        // Pausing and the ban on saving last exactly as long as the lesson, as does the visible
        // hand.
        Assert.Equal(!done, level.paused);
        Assert.Equal(done, level.canSave);
        Assert.Equal(!done, tutorial.handAnimation!.element.activeSelf);
        if (!done)
        {
            // The hand runs from the taught piece's tray slot to where its hint shows its place, and that hint shows.
            int taught = expected == TutorialBasicGameplay.State.HAND_DRAGGING_ANIMATION_0 ? 0 : 1;
            Assert.Equal(level.GetPalettePosition(taught), tutorial.handAnimation.from);
            Assert.Equal(level.GetBoardPosition(taught), tutorial.handAnimation.to);
            Assert.True(tutorial.handAnimation.playing);
            // Hints add up: one is shown while piece 0 is taught, two while piece 1 is taught.
            Assert.Equal(taught + 1, level.hints!.hintPieces.Count(h => h.shown));
        }
    }

    [Fact]
    public void Lifting_piece_0_while_piece_1_is_taught_teaches_piece_0_again()
    {
        TutorialBasicGameplay tutorial = Start();
        Place(0);
        Assert.Equal(TutorialBasicGameplay.State.HAND_DRAGGING_ANIMATION_1, tutorial.state);

        Vector2 lift = HeadlessHost.ScreenPointOf(level.pieces[0].tiles[0].element);
        // Pressing the placed piece is enough to go back a step; the state becomes USER_DRAGGING_0
        // only after the 80 unit move.
        host.PointerDown(lift);
        Assert.Equal(TutorialBasicGameplay.State.HAND_DRAGGING_ANIMATION_0, tutorial.state);
        host.PointerMove(lift + new Vector2(0f, 80f));
        Assert.Equal(TutorialBasicGameplay.State.USER_DRAGGING_0, tutorial.state);
    }

    [Fact]
    public void A_frame_of_the_moving_hand_allocates_nothing()
    {
        TutorialBasicGameplay tutorial = Start();
        // Half a second of warm-up keeps one-time allocations of the first frames out of the
        // measurement.
        StepSeconds(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the 60 measured frames really had a hand on screen; a hidden hand would make
        // zero bytes meaningless.
        Assert.True(tutorial.handAnimation!.element.activeInHierarchy);
    }

    [Fact]
    public void Time_stands_still_through_the_lesson_and_runs_once_it_ends()
    {
        TutorialBasicGameplay tutorial = Start(QUAD, 4);
        float before = level.timeRemaining;
        Place(0);
        StepSeconds(3f);
        // Exact equality is intended: three seconds of frames must not take even a fraction off
        // the clock.
        Assert.Equal(before, level.timeRemaining);

        Place(1);
        Assert.False(tutorial.active);
        StepSeconds(2f);
        // Two seconds have to come off the clock, with 0.2 seconds of slack for the frames around
        // the end of the lesson.
        Assert.InRange(level.timeRemaining, before - 2.2f, before - 2f);
    }

    [Fact]
    public void A_won_level_ends_the_lesson_once_and_a_later_reset_does_not_start_it_again()
    {
        TutorialBasicGameplay tutorial = Start();
        Place(0);
        Place(1);
        Assert.Equal(Level.State.VICTORY_ANIMATION_PRE_DELAY, level.state);
        Assert.Equal(TutorialBasicGameplay.State.DONE, tutorial.state);
        // The reset comes after DONE, so the steps and events checked below must still be those of
        // the one finished lesson.
        level.Reset(true);
        Assert.Equal(TutorialBasicGameplay.State.DONE, tutorial.state);
        Assert.Equal(["basicGameplay:piecePlaced1", "basicGameplay:piecePlaced2"], tutorialSteps);
        Assert.Equal(["started", "ended"], m_events);
    }

    /// <summary>
    /// An empty template mounts nothing, so "missing" tests an absent resource. The other rows fail
    /// later: in parsing, for want of the component, for want of the hand, or for a hand that has
    /// no tween.
    /// </summary>
    [Theory]
    [InlineData("missing", "")]
    [InlineData("broken", "{ broken")]
    [InlineData("no tutorial", """{ "name": "T", "rect": { "stretch": true } }""")]
    [InlineData("no hand", """{ "name": "T", "rect": { "stretch": true }, "components": [ { "$type": "TutorialBasicGameplay" } ] }""")]
    [InlineData("hand without a tween", """{ "name": "T", "components": [ { "$type": "TutorialBasicGameplay" } ], "children": [ { "name": "HandAnimation" } ] }""")]
    public void A_template_that_cannot_teach_leaves_no_tutorial_and_the_level_untouched(string fault, string template)
    {
        const string PATH = "Prefabs/Test/BrokenTutorial";
        if (template.Length > 0)
        {
            Resources.Mount(PATH + ".json", template);
        }

        // The level is set running first, so a refused tutorial that had paused it or blocked
        // saving would show below.
        level.Resume();
        // Counted before the load, so that a half-built template left under the canvas is noticed.
        int children = host.rootCanvas.childCount;
        Assert.Null(Tutorial.Load(PATH, host.rootCanvas, level));
        host.Step();
        Assert.Equal(children, host.rootCanvas.childCount);
        Assert.False(level.paused, fault);
        Assert.True(level.canSave);
        // Faults in the hand must be reported by the name HandAnimation, the other faults by the
        // template's name.
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message.Contains(fault == "hand without a tween" || fault == "no hand" ? "HandAnimation" : "BrokenTutorial", StringComparison.Ordinal));
    }
}
