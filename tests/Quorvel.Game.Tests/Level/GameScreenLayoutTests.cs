/*
 * Measures the game screen's real boxes after a level has started and the window has been resized.
 * Window sets the size and lets layout run, Union and BoardOnScreen reduce many elements to one
 * box, and AssertInside compares a box with the window. One test checks fit and overlap over a
 * table of sizes. The other turns a running level from portrait to landscape and back, and checks
 * that the level itself is undisturbed.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>The game screen laid out for portrait and landscape windows and for every interface size.</summary>
public sealed class GameScreenLayoutTests : GameScreenTest
{
    /// <summary>
    /// Steps three frames after the resize, so that boxes read afterwards come from the new layout
    /// and not the old one.
    /// </summary>
    private void Window(int width, int height)
    {
        host.headless.width = width;
        host.headless.height = height;
        host.Step(3);
    }

    /// <summary>The box on screen around the board's drawn cells.</summary>
    private Rect BoardOnScreen()
    {
        // Inactive cells are left out because they are not drawn and would widen the box.
        Element background = screenLevel.board!.offset!.FindDeep("Background")!;
        return Union(background.children.Where(c => c.activeSelf).Select(c => c.GetWorldBox()));
    }

    /// <summary>
    /// Starts from null and not from an empty rectangle, which would pull the box to the origin:
    /// spans 10 to 20 and 30 to 50 give 10 to 50, not 0 to 50. No boxes give the default rectangle.
    /// </summary>
    private static Rect Union(IEnumerable<Rect> boxes)
    {
        Rect? all = null;
        foreach (Rect r in boxes)
        {
            all = all is Rect a ? Rect.MinMax(MathF.Min(a.xMin, r.xMin), MathF.Min(a.yMin, r.yMin), MathF.Max(a.xMax, r.xMax), MathF.Max(a.yMax, r.yMax)) : r;
        }

        return all ?? default;
    }

    /// <summary>
    /// Half a unit of slack absorbs rounding: in a window 540 wide, a right edge at 540.5 still
    /// passes.
    /// </summary>
    private static void AssertInside(Rect r, int width, int height, string what) =>
        Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{what} {r} is not inside {width}×{height}");

    [Theory]
    [InlineData(540, 960, 100)]
    [InlineData(540, 960, 150)]
    [InlineData(1600, 900, 100)]
    [InlineData(1600, 900, 150)]
    [InlineData(960, 540, 125)]
    [InlineData(1080, 1080, 150)]
    public void Every_control_the_board_the_tray_and_the_clock_stay_inside_the_window_and_clear_of_each_other(int width, int height, int size)
    {
        // The interface size is set before play and the window after it, so the layout has to
        // follow a resize of a running level.
        profile.settings.accessibility.interfaceSize = size;
        StartPlaying(levelNumber: 1);
        Window(width, height);
        StepSeconds(1f);
        GameScreenLayout layout = m_screen.GetComponent<GameScreenLayout>()!;
        // A square window such as 1080 by 1080 counts as portrait, since the comparison is strict.
        Assert.Equal(width > height, layout.landscape);

        var controls = m_screen.GetComponentsInChildren<Button>().Where(b => b.element.activeInHierarchy && !b.element.path.Contains("LevelCompletePanel", StringComparison.Ordinal)).ToList();
        // Proves that the filter found the play buttons; the loops below would pass on an empty
        // list.
        Assert.Contains(controls, b => b.name == "PeekButton");
        foreach (Button b in controls)
        {
            AssertInside(b.element.GetWorldBox(), width, height, b.name);
        }

        // No two controls overlap, nor the level's number its coins.
        Element levelText = Utils.FindElement(m_screen.element, "LevelText")!;
        List<(string name, Rect box)> boxes = [.. controls.Select(b => (b.name, b.element.GetWorldBox())), ("LevelText", levelText.GetWorldBox())];
        // Starting j after i compares each pair once and never a box with itself.
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(boxes[i].box.Overlaps(boxes[j].box), $"{boxes[i].name} overlaps {boxes[j].name}");
            }
        }

        Rect board = BoardOnScreen();
        AssertInside(board, width, height, "the board");
        AssertInside(Union(screenLevel.pieces.SelectMany(p => p.tiles).Select(t => t.element.GetWorldBox())), width, height, "the tray's pieces");
        Rect clock = m_screen.GetComponentInChildren<LevelTimer>()!.element.GetWorldBox();
        AssertInside(clock, width, height, "the clock");
        Assert.False(clock.Overlaps(board), "the clock covers the board");
        Assert.All(controls, b => Assert.False(b.element.GetWorldBox().Overlaps(board), $"{b.name} covers the board"));
        if (size > 100 && width > height)
        {
            Assert.Equal(size / 100f, layout.barScale, 3);
        }
    }

    [Fact]
    public void A_landscape_window_draws_the_board_larger_and_switching_keeps_the_level_as_it_is()
    {
        StartPlaying(levelNumber: 1);
        Piece placed = screenLevel.pieces[0];
        Assert.True(AutoPlayer(screenLevel).DragToPlace(placed));
        // Taken in the host's starting window. The return to 540 by 960 at the end must give this
        // height again, to one decimal.
        float portrait = BoardOnScreen().height;
        float left = screenLevel.timeRemaining;

        Window(1600, 900);
        float landscape = BoardOnScreen().height;
        Assert.True(landscape > portrait * 1.2f, $"{landscape} against {portrait}");

        // Larger than the portrait layout would draw it in the same window, where its area is 980 units tall.
        Assert.True(landscape > 980f * Canvas.rootScaleFactor, $"{landscape} against {980f * Canvas.rootScaleFactor}");

        // The same level goes on: the piece lies where it lay, over the board's new place, and the clock runs on.
        Assert.Equal(Level.State.GAME_ON, screenLevel.state);
        Assert.True(placed.isInCorrectPose);
        Assert.True(BoardOnScreen().Contains(new System.Numerics.Vector2(placed.element.position.X, placed.element.position.Y)));
        Assert.True(screenLevel.timeRemaining < left);
        // A second drag, made after the switch, shows that pointer positions are mapped to the
        // board's new place.
        Assert.True(AutoPlayer(screenLevel).DragToPlace(screenLevel.pieces[1]));

        Window(540, 960);
        Assert.Equal(portrait, BoardOnScreen().height, 1);
        Assert.True(screenLevel.pieces[1].isInCorrectPose);
    }
}
