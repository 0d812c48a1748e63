/*
 * Checks a puzzle document against itself and collects a text for each broken rule instead of
 * stopping at the first. Check walks the pieces tile by tile, comparing them with the board's cell
 * map and noting which board and tray cells they take. A second pass then goes from the cell map
 * back to those notes, so it must follow the first. CheckImage comes last and compares the
 * picture's rectangle with the box around the drawn cells.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The rules every puzzle document must keep, because the game relies on them without checking: checked on
/// every document before it is packed, so broken content never reaches a bundle.
/// </summary>
public static class PuzzleRules
{
    public const int MAX_BOARD_SIZE = 9;

    /// <summary>What is wrong with a document; empty when it keeps every rule.</summary>
    public static List<string> Check(PuzzleProperties puzzle)
    {
        // A null document throws, while a missing part inside one is reported as a problem and
        // ends the check, since the later steps read all three parts.
        ArgumentNullException.ThrowIfNull(puzzle);
        var problems = new List<string>();
        BoardProperties? board = puzzle.board;
        PieceProperties[]? pieces = puzzle.pieces;
        if (board is null || pieces is null || puzzle.image is null)
        {
            problems.Add("the document lacks its board, image or pieces");
            return problems;
        }

        if (board.width > MAX_BOARD_SIZE || board.height > MAX_BOARD_SIZE)
        {
            problems.Add($"the board is {board.width} × {board.height} cells, more than {MAX_BOARD_SIZE} × {MAX_BOARD_SIZE}");
        }

        if (pieces.Length == 0)
        {
            problems.Add("the puzzle has no pieces");
        }

        var covered = new int[board.width, board.height];
        var tray = new int[TrayPacker.WIDTH, TrayPacker.HEIGHT];
        // Both grids hold the index of the piece on a cell. They start at -1 because 0, the
        // default in a new array, is a real piece index.
        FillWith(covered, -1);
        FillWith(tray, -1);
        for (int i = 0; i < pieces.Length; i++)
        {
            PieceProperties piece = pieces[i];
            Vector2Int[] offsets = piece.tileOffsets;
            if (offsets.Length == 0 || offsets[0] != Vector2Int.zero)
            {
                problems.Add($"piece {i}: its first tile offset is not (0, 0)");
            }

            // In offset hex coordinates the same column and row step reaches a different neighbour
            // from an odd column than from an even one, so a parity change would alter the piece's
            // shape. Board column 3 with tray column 5 passes; 3 with 6 does not.
            if ((piece.board.x & 1) != (piece.palette.x & 1))
            {
                problems.Add($"piece {i}: board column {piece.board.x} and tray column {piece.palette.x} differ in parity");
            }

            foreach (Vector2Int o in offsets)
            {
                Vector2Int cell = piece.board + o;
                if (cell.x < 0 || cell.y < 0 || cell.x >= board.width || cell.y >= board.height)
                {
                    problems.Add($"piece {i}: tile {o} lies off the board at {cell}");
                }
                else if (board.cells[cell.x, cell.y] != i)
                {
                    // Two pieces claiming one board cell end here, because the map can name just
                    // one of them. The covered test below therefore catches a piece that lists the
                    // same offset twice.
                    problems.Add($"piece {i}: the cell map holds {board.cells[cell.x, cell.y]} at {cell}, not {i}");
                }
                else if (covered[cell.x, cell.y] != -1)
                {
                    problems.Add($"piece {i}: cell {cell} is already covered by piece {covered[cell.x, cell.y]}");
                }
                else
                {
                    covered[cell.x, cell.y] = i;
                }

                // The tray is tested apart from the board, so one tile can add two problems. An
                // overlap leaves the earlier piece in the slot.
                Vector2Int slot = piece.palette + o;
                if (slot.x < 0 || slot.y < 0 || slot.x >= TrayPacker.WIDTH || slot.y >= TrayPacker.HEIGHT)
                {
                    problems.Add($"piece {i}: tile {o} lies outside the {TrayPacker.WIDTH} × {TrayPacker.HEIGHT} tray at {slot}");
                }
                else if (tray[slot.x, slot.y] != -1)
                {
                    problems.Add($"piece {i}: tray cell {slot} is already taken by piece {tray[slot.x, slot.y]}");
                }
                else
                {
                    tray[slot.x, slot.y] = i;
                }
            }
        }

        for (int c = 0; c < board.width; c++)
        {
            for (int r = 0; r < board.height; r++)
            {
                int value = board.cells[c, r];
                // With 3 pieces, 2 is the highest valid index and 3 is reported.
                if (value >= pieces.Length || value < BoardProperties.LOCKED_CELL)
                {
                    problems.Add($"cell ({c}, {r}) holds {value}, which is neither a piece index, empty nor locked");
                }
                else if (value >= 0 && covered[c, r] != value)
                {
                    problems.Add($"cell ({c}, {r}) belongs to piece {value} but that piece has no tile on it");
                }
            }
        }

        CheckImage(puzzle.image, board, problems);
        return problems;
    }

    private static void CheckImage(ImageProperties image, BoardProperties board, List<string> problems)
    {
        if (string.IsNullOrEmpty(image.path))
        {
            problems.Add("the image has no entry name");
        }

        var drawn = new List<Vector2Int>();
        for (int c = 0; c < board.width; c++)
        {
            for (int r = 0; r < board.height; r++)
            {
                // Locked cells count as drawn, so the picture has to reach over them too.
                if (board.cells[c, r] != BoardProperties.EMPTY_CELL)
                {
                    drawn.Add(new Vector2Int(c, r));
                }
            }
        }

        if (drawn.Count == 0)
        {
            problems.Add("the board has no cells");
            return;
        }

        Bounds box = HexGrid.GetBounds(drawn, board.width, board.height);
        Vector2 half = image.size * 0.5f;
        // The offset is the picture's centre. Each edge may fall short by 0.01, which absorbs
        // rounded coordinates: for a box from -4 to 4, a half width of 3.995 passes and 3.95
        // fails.
        bool covers = image.offset.X - half.X <= box.min.X + 0.01f && image.offset.X + half.X >= box.max.X - 0.01f
            && image.offset.Y - half.Y <= box.min.Y + 0.01f && image.offset.Y + half.Y >= box.max.Y - 0.01f;
        if (!covers)
        {
            problems.Add($"the picture ({image.size} around {image.offset}) does not cover the board's box ({box.size} around {box.center})");
        }
    }

    private static void FillWith(int[,] grid, int value)
    {
        for (int c = 0; c < grid.GetLength(0); c++)
        {
            for (int r = 0; r < grid.GetLength(1); r++)
            {
                grid[c, r] = value;
            }
        }
    }
}
