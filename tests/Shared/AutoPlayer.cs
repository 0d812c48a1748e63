using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Testing;

/// <summary>Pointer input at the device level, as a player gives it: press, move and release at screen points.</summary>
public interface IPointerDriver
{
    void Down(Vector2 screen);

    void Move(Vector2 screen);

    void Up(Vector2 screen);

    /// <summary>Lets the game run one frame without new input.</summary>
    void Wait();
}

/// <summary>Drives a headless host frame by frame.</summary>
public sealed class HeadlessPointerDriver(HeadlessHost host) : IPointerDriver
{
    public void Down(Vector2 screen) => host.PointerDown(screen);

    public void Move(Vector2 screen) => host.PointerMove(screen);

    public void Up(Vector2 screen) => host.PointerUp(screen);

    public void Wait() => host.Step();
}

/// <summary>
/// Solves the current puzzle by dragging every piece from the tray onto its own cells with pointer input. It
/// reads only what the screen shows and the puzzle document says: where a piece's tile is, where the piece sits
/// under the finger once lifted, and the anchor cell of the piece on the board.
/// </summary>
public sealed class AutoPlayer(Level level, IPointerDriver pointer)
{
    /// <summary>Pointer moves between the press and the release of one drag.</summary>
    public int moveSteps { get; set; } = 8;

    /// <summary>Frames to wait after a drop, so a piece flying back settles before the next press.</summary>
    public int settleFrames { get; set; } = 8;

    /// <summary>Pieces placed by the last run.</summary>
    public int placed { get; private set; }

    /// <summary>Drags pieces until the puzzle is solved or the level stops taking input; false if it could not finish.</summary>
    public bool Solve(int maxDrags = 0)
    {
        int limit = maxDrags > 0 ? maxDrags : (level.pieces.Count * 3) + 3;
        placed = 0;
        for (int attempt = 0; attempt < limit; attempt++)
        {
            if (level.IsSolved() || !level.interactable)
            {
                break;
            }

            Piece? next = null;
            foreach (Piece piece in level.pieces)
            {
                if (!piece.isInCorrectPose && piece.state == Piece.State.PALETTE)
                {
                    next = piece;
                    break;
                }
            }

            if (next == null)
            {
                // Something is still flying back or lies in a wrong place: let it settle, then lift wrong ones.
                WrongPieceToTray();
                continue;
            }

            DragToPlace(next);
        }

        return level.IsSolved();
    }

    /// <summary>Drags one piece from where it lies now onto its own cells.</summary>
    public bool DragToPlace(Piece piece)
    {
        Element container = level.draggingContainer ?? throw new InvalidOperationException("The level has no dragging container");
        Vector2 press = ScreenPointOf(piece.tiles[0].element);
        pointer.Down(press);

        // The press may land on a neighbour's enlarged hotspot in the tray; carry whichever piece was taken.
        Piece? held = Dragged() ?? piece;
        if (held.state != Piece.State.DRAGGING)
        {
            pointer.Up(press);
            Settle();
            return false;
        }

        if (!container.ScreenPointToLocal(press, out Vector2 grip))
        {
            pointer.Up(press);
            return false;
        }

        // The piece follows the finger at a fixed offset from the point of the press.
        Vector2 offset = grip - held.position;
        Vector2 target = TargetOf(held) + offset;
        Vector3 world = container.TransformPoint(target);
        Vector2 release = new(world.X, world.Y);
        for (int i = 1; i <= moveSteps; i++)
        {
            pointer.Move(Vector2.Lerp(press, release, i / (float)moveSteps));
        }

        pointer.Up(release);
        bool ok = held.isInCorrectPose;
        if (ok)
        {
            placed++;
        }

        Settle();
        return ok;
    }

    /// <summary>Where a piece's origin lies when it covers its own cells, in the board's layout space.</summary>
    public Vector2 TargetOf(Piece piece)
    {
        Board board = level.board ?? throw new InvalidOperationException("The level has no board");
        Vector2Int anchor = piece.properties.board;
        return HexGrid.GetCenteredPixelPosition(anchor.x, anchor.y, board.width, board.height);
    }

    private Piece? Dragged()
    {
        foreach (Piece piece in level.pieces)
        {
            if (piece.state == Piece.State.DRAGGING)
            {
                return piece;
            }
        }

        return null;
    }

    private void WrongPieceToTray()
    {
        foreach (Piece piece in level.pieces)
        {
            if (piece.state == Piece.State.BOARD && !piece.isInCorrectPose)
            {
                // A tap sends a placed piece back to the tray.
                Vector2 p = ScreenPointOf(piece.tiles[0].element);
                pointer.Down(p);
                pointer.Up(p);
                break;
            }
        }

        Settle();
    }

    private void Settle()
    {
        for (int i = 0; i < settleFrames; i++)
        {
            pointer.Wait();
        }
    }

    private static Vector2 ScreenPointOf(Element element)
    {
        Rect r = element.rect;
        Vector3 p = element.TransformPoint(new Vector3(r.center, 0f));
        return new Vector2(p.X, p.Y);
    }
}
