using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Plays a level without a pointer. Focus lands on pieces like on any control; pressing a focused piece lifts
/// it onto the board, the arrows carry it a cell at a time along the hex grid (the board shows where it would
/// land, as for the mouse), pressing again drops it there and back (Escape, the controller's B) returns it to the
/// tray. The mouse taking over, the level leaving play or the controller that lifted it going away returns it too.
/// </summary>
public sealed class PieceCursor : Component
{
    private Level? m_level;
    private Piece? m_piece;
    private Vector2Int m_anchor;
    private bool m_byGamepad;

    /// <summary>The piece being carried, or null.</summary>
    public Piece? carried => m_piece != null && m_piece.isAlive && m_piece.carried ? m_piece : null;

    /// <summary>The board cell under the carried piece's anchor (its first tile's cell when placed).</summary>
    public Vector2Int anchor => m_anchor;

    private Level? level => m_level != null && m_level.isAlive ? m_level : m_level = GetComponent<Level>();

    /// <summary>
    /// A piece takes focus while the level is played and the piece can be lifted, is the one carried, or is on its
    /// way back to the tray (focus stays with a piece put back).
    /// </summary>
    public bool CanFocus(Piece piece)
    {
        Level? l = level;
        return l != null && l.interactable && piece.interactable
            && (piece.state is Piece.State.PALETTE or Piece.State.BOARD or Piece.State.MOVING_TO_PALETTE || ReferenceEquals(piece, carried));
    }

    /// <summary>The press on a focused piece: lifts it, or drops it when it is the one carried.</summary>
    public void Submit(Piece piece)
    {
        if (ReferenceEquals(piece, carried))
        {
            Drop();
            return;
        }

        Return();
        Board? board = level?.board;
        if (board == null || !CanFocus(piece))
        {
            return;
        }

        Vector2Int start = piece.state == Piece.State.BOARD ? piece.boardPosition : StartCell(piece, board);
        if (!piece.BeginCarry())
        {
            return;
        }

        m_piece = piece;
        m_anchor = start;
        m_byGamepad = Input.gamepadConnected && Input.GetGamepadButton(GamepadButton.South);
        Show();
    }

    /// <summary>Carries the piece a cell up or down, or a column pair left or right (the piece's columns keep their parity).</summary>
    public void Move(Piece piece, NavigationDirection direction)
    {
        Board? board = level?.board;
        if (!ReferenceEquals(piece, carried) || board == null)
        {
            return;
        }

        Vector2Int next = m_anchor + direction switch
        {
            NavigationDirection.Up => new Vector2Int(0, -1),
            NavigationDirection.Down => new Vector2Int(0, 1),
            NavigationDirection.Left => new Vector2Int(-2, 0),
            _ => new Vector2Int(2, 0),
        };

        if (Inside(piece, next, board))
        {
            m_anchor = next;
            Show();
        }
    }

    /// <summary>Sends a carried piece back to the tray; true when there was one (Escape is then used up).</summary>
    public bool Return()
    {
        Piece? piece = carried;
        m_piece = null;
        if (piece == null)
        {
            return false;
        }

        piece.CancelCarry();
        return true;
    }

    protected override void Update()
    {
        Piece? piece = carried;
        if (piece == null)
        {
            m_piece = null;
            return;
        }

        // The mouse or a finger takes over, the level stops being played, or the pad that carried it is gone.
        Level? l = level;
        if (Input.GetMouseButtonDown(0) || Input.touchCount > 0 || l == null || !l.interactable || (m_byGamepad && !Input.gamepadConnected))
        {
            Return();
        }
    }

    private void Drop()
    {
        Piece piece = carried!;
        m_piece = null;
        piece.DropCarried();
        if (piece.onBoard && NextInTray(piece) is { } next)
        {
            FocusNavigator.current?.SetFocus(next);
        }
    }

    private Piece? NextInTray(Piece placed)
    {
        IReadOnlyList<Piece> pieces = level!.pieces;
        for (int step = 1; step <= pieces.Count; step++)
        {
            Piece p = pieces[(placed.index + step) % pieces.Count];
            if (p != null && p.state == Piece.State.PALETTE && p.interactable)
            {
                return p;
            }
        }

        return null;
    }

    private void Show()
    {
        Board board = level!.board!;
        carried?.CarryTo(HexGrid.GetCenteredPixelPosition(m_anchor.x, m_anchor.y, board.width, board.height));
    }

    /// <summary>The anchor cell of the piece's column parity that brings its middle nearest the middle of the board.</summary>
    private static Vector2Int StartCell(Piece piece, Board board)
    {
        Vector2 centre = Vector2.Zero;
        int cells = 0;
        foreach (Vector2Int cell in board.playableCells.Keys)
        {
            centre += HexGrid.GetCenteredPixelPosition(cell.x, cell.y, board.width, board.height);
            cells++;
        }

        centre = cells > 0 ? centre / cells : Vector2.Zero;
        Vector2 middle = Vector2.Zero;
        foreach (Tile tile in piece.tiles)
        {
            middle += tile.position;
        }

        middle = piece.tiles.Count > 0 ? middle / piece.tiles.Count : Vector2.Zero;
        int parity = piece.properties.palette.x & 1;
        Vector2Int best = new(parity, 0);
        float bestDistance = float.MaxValue;
        for (int x = parity - board.width; x < 2 * board.width; x += 2)
        {
            for (int y = -board.height; y < 2 * board.height; y++)
            {
                var anchor = new Vector2Int(x, y);
                if (!Inside(piece, anchor, board))
                {
                    continue;
                }

                float d = Vector2.Distance(HexGrid.GetCenteredPixelPosition(x, y, board.width, board.height) + middle, centre);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = anchor;
                }
            }
        }

        return best;
    }

    /// <summary>Whether every tile of the piece lies over a cell of the board's grid with its anchor at the cell.</summary>
    private static bool Inside(Piece piece, Vector2Int anchor, Board board)
    {
        Vector2 origin = HexGrid.GetCenteredPixelPosition(anchor.x, anchor.y, board.width, board.height);
        foreach (Tile tile in piece.tiles)
        {
            Vector2Int cell = CellAt(origin + tile.position, board.width, board.height);
            if (cell.x < 0 || cell.x >= board.width || cell.y < 0 || cell.y >= board.height)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The grid cell whose centre is at a point of the board's layout space (the inverse of the centred position).</summary>
    internal static Vector2Int CellAt(Vector2 p, int width, int height)
    {
        int col = (int)MathF.Round((p.X / HexGrid.CELL_DX) + ((width - 1) * 0.5f));
        float halfRow = HexGrid.CELL_DY * 0.5f;
        float top = (((height - 1) * HexGrid.CELL_DY) - halfRow) * 0.5f;
        int row = (int)MathF.Round((top - ((col & 1) * halfRow) - p.Y) / HexGrid.CELL_DY);
        return new Vector2Int(col, row);
    }
}
