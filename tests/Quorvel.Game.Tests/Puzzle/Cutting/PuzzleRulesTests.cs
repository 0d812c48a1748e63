/*
 * Breaks a valid two-piece board one way at a time and asserts that PuzzleRules.Check names the
 * problem. Fixture builds a new document on each call, so a case can change it freely. Breakages
 * pairs a case name with part of the expected message, and EachBrokenRuleIsReported switches on
 * that name, so a new row needs a matching case or the default branch throws.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>The check that stands between the cutter and a bundle must notice each way a document can break.</summary>
public class PuzzleRulesTests
{
    /// <summary>A 2 × 2 board of two upright pieces, valid as it stands.</summary>
    private static PuzzleProperties Fixture()
    {
        // Indexed [column, row]: each inner list is a column, so column 0 belongs to piece 0 and
        // column 1 to piece 1.
        var cells = new int[2, 2] { { 0, 0 }, { 1, 1 } };
        (Vector2 offset, Vector2 size) = PuzzleCutter.CoverBoard(cells, 4f / 3f);
        return new PuzzleProperties
        {
            id = "fixture",
            board = new BoardProperties(2, 2, cells),
            image = new ImageProperties { path = "p.webp", offset = offset, size = size },
            pieces =
            [
                new PieceProperties(new Vector2Int(0, 0), new Vector2Int(2, 1), [new(0, 0), new(0, 1)]),
                new PieceProperties(new Vector2Int(1, 0), new Vector2Int(5, 3), [new(0, 0), new(0, 1)]),
            ],
        };
    }

    [Fact]
    public void TheFixtureKeepsEveryRule()
    {
        Assert.Empty(PuzzleRules.Check(Fixture()));
        // The text round trip must keep the rules too, so a value that ToText or FromText loses
        // shows up here.
        Assert.Empty(PuzzleRules.Check(PuzzleCutter.FromText(PuzzleCutter.ToText(Fixture()))));
    }

    public static TheoryData<string, string> Breakages() => new()
    {
        { "first offset", "first tile offset is not (0, 0)" },
        { "parity", "differ in parity" },
        { "map", "the cell map holds 0 at (1, 1), not 1" },
        { "unclaimed", "belongs to piece 1 but that piece has no tile on it" },
        { "twice", "is already covered by piece 0" },
        { "off board", "lies off the board" },
        { "tray overlap", "is already taken by piece 0" },
        { "tray outside", "outside the 17 × 7 tray" },
        { "bad value", "neither a piece index, empty nor locked" },
        { "picture", "does not cover the board's box" },
        { "too big", "more than 9 × 9" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void EachBrokenRuleIsReported(string breakage, string expected)
    {
        PuzzleProperties puzzle = Fixture();
        PieceProperties first = puzzle.pieces![0];
        PieceProperties second = puzzle.pieces[1];
        switch (breakage)
        {
            case "first offset": first.tileOffsets = [new(0, 1), new(0, 0)]; break;
            // The tray column goes from 5 to 4 while the board column stays 1; the valid pairs, 0
            // with 2 and 1 with 5, agree in parity.
            case "parity": second.palette = new Vector2Int(4, 3); break;
            case "map": puzzle.board!.cells[1, 1] = 0; break;
            case "unclaimed": second.tileOffsets = [new(0, 0)]; break;
            case "twice": first.tileOffsets = [new(0, 0), new(0, 1), new(0, 1)]; break;
            case "off board": second.tileOffsets = [new(0, 0), new(0, 1), new(0, 2)]; break;
            // Piece 0 now lies flat over tray cells (2, 1) and (3, 1), and piece 1 starts at (3,
            // 1). Column 3 is odd like board column 1, so piece 1 keeps its parity.
            case "tray overlap": second.palette = new Vector2Int(3, 1); second.tileOffsets = [new(0, 0), new(0, 1)]; first.palette = new Vector2Int(2, 1); first.tileOffsets = [new(0, 0), new(1, 0)]; break;
            case "tray outside": second.palette = new Vector2Int(17, 3); break;
            case "bad value": puzzle.board!.cells[0, 0] = 7; break;
            case "picture": puzzle.image!.size *= 0.9f; break;
            case "too big": puzzle.board = new BoardProperties(10, 2, Grow(puzzle.board!.cells, 10, 2)); break;
            default: throw new ArgumentOutOfRangeException(nameof(breakage));
        }

        List<string> problems = PuzzleRules.Check(puzzle);
        // One break can upset several rules, so a single matching problem is enough; a failure
        // prints the whole list.
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"{breakage}: {string.Join(" | ", problems)}");
    }

    private static int[,] Grow(int[,] cells, int width, int height)
    {
        var grown = new int[width, height];
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < height; r++)
            {
                grown[c, r] = c < cells.GetLength(0) && r < cells.GetLength(1) ? cells[c, r] : BoardProperties.EMPTY_CELL;
            }
        }

        return grown;
    }
}
