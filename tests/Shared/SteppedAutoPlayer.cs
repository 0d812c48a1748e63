using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Testing;

/// <summary>
/// The game's autoplayer run frame by frame from a test: each convenience below hands the driver a request
/// and runs frames until it has carried the request out, so a test reads as a sequence of plays.
/// </summary>
public sealed class SteppedAutoPlayer
{
    /// <summary>Brisk but still a real gesture: one frame of hover and press, five of drag, four of rest.</summary>
    public static readonly AutoPlayer.Pace QUICK = new(0f, 0f, 5f / 60f, 4f / 60f);

    private readonly Action m_frame;
    private readonly IAutoPlayPuzzle m_puzzle;

    /// <param name="frame">Runs one frame with the driver's pointer (updating the driver first).</param>
    public SteppedAutoPlayer(AutoPlayer driver, IAutoPlayPuzzle puzzle, Action frame)
    {
        this.driver = driver;
        m_puzzle = puzzle;
        m_frame = frame;
    }

    public AutoPlayer driver { get; }

    /// <summary>Pieces placed by the last solve, or by the drags since this helper was made.</summary>
    public int placed { get; private set; }

    /// <summary>A level in a headless host: before each step the driver's pointer goes into the backend's mouse.</summary>
    public static SteppedAutoPlayer Headless(HeadlessHost host, Level level, AutoPlayer.Pace? pace = null)
    {
        var driver = new AutoPlayer(level) { pace = pace ?? QUICK };
        return new SteppedAutoPlayer(driver, driver.puzzle!, () => Step(host, driver));
    }

    /// <summary>One headless frame under the driver's hand: it decides, its pointer becomes the mouse, the frame runs.</summary>
    public static void Step(HeadlessHost host, AutoPlayer driver)
    {
        driver.Update(host.headless.step);
        host.headless.MoveMouse(driver.pointer);
        host.headless.SetMouseButton(driver.pressed);
        host.Step();
    }

    /// <summary>Plays until the puzzle is solved or stops taking input; false if it could not finish.</summary>
    public bool Solve(int maxDrags = 0)
    {
        int limit = maxDrags > 0 ? maxDrags : (m_puzzle.pieces.Count * 3) + 3;
        int first = driver.gestures;
        int placedBefore = driver.placed;
        int guard = (limit + 1) * (FramesPerGesture() + 30);
        driver.playing = true;
        for (int f = 0; f < guard; f++)
        {
            bool more = !driver.IsSolved() && m_puzzle.acceptsInput && driver.gestures - first < limit;
            if (!more && !driver.busy)
            {
                break;
            }

            // The last gesture may begin only while more are allowed.
            driver.playing = more;
            m_frame();
        }

        driver.playing = false;
        placed = driver.placed - placedBefore;
        return driver.IsSolved();
    }

    /// <summary>Drags one piece from where it lies now onto its own cells; true if it ended there.</summary>
    public bool DragToPlace(Piece piece)
    {
        int before = driver.gestures;
        driver.Drag(piece);
        int guard = (FramesPerGesture() * 4) + 60;
        for (int f = 0; f < guard && (driver.busy || driver.gestures == before); f++)
        {
            m_frame();
        }

        if (driver.busy)
        {
            driver.Stop();
            m_frame();
            return false;
        }

        if (driver.lastDragPlaced)
        {
            placed++;
        }

        return driver.gestures > before && driver.lastDragPlaced;
    }

    /// <summary>Where a piece's origin lies when it covers its own cells, in the board's layout space.</summary>
    public Vector2 TargetOf(Piece piece) => driver.TargetOf(piece);

    private int FramesPerGesture() => (int)MathF.Ceiling(driver.pace.perPiece * 60f) + 8;
}
