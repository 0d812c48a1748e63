/*
 * Runs PuzzleCutter on small pictures with fixed seeds and checks the puzzles it returns, so a
 * failing case can be repeated from its arguments. Most tests go through Cut, which builds a
 * request from a difficulty's profile; the refusal tests build profiles of their own that cannot
 * be met. Finished puzzles are judged by PuzzleRules, by the profile's ranges and by walking hex
 * neighbours. TrayPacker and BoardShapes.Sine are also tested directly.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public class CuttingTests
{
    /// <summary>
    /// Gives each difficulty a 4:3, a square and a 2:3 upright picture. The multipliers spread the
    /// seeds: difficulty 2 gets 2, 62 and 1954.
    /// </summary>
    public static TheoryData<int, int, int, ulong> SmallPictures()
    {
        var data = new TheoryData<int, int, int, ulong>();
        for (int d = DifficultyTable.MIN_DIFFICULTY; d <= DifficultyTable.MAX_DIFFICULTY; d++)
        {
            data.Add(d, 96, 72, (ulong)d);
            data.Add(d, 64, 64, (ulong)(d * 31));
            data.Add(d, 60, 90, (ulong)(d * 977));
        }

        return data;
    }

    private static CutResult Cut(int difficulty, int width, int height, ulong seed, int? pieces = null) =>
        PuzzleCutter.Cut(new CutRequest($"test-{difficulty}-{seed}", "picture.webp", width, height, DifficultyTable.Get(difficulty), seed) { pieceCount = pieces });

    /// <summary>Board cells of a piece and whether they hang together through shared edges.</summary>
    private static bool IsConnected(IReadOnlyList<Vector2Int> cells)
    {
        var reached = new List<Vector2Int> { cells[0] };
        // The list grows while it is walked, so newly reached cells are visited in turn. Count is
        // read again on each pass; a foreach would throw once the list changed.
        for (int i = 0; i < reached.Count; i++)
        {
            for (int k = 0; k < 6; k++)
            {
                Vector2Int n = HexGrid.GetNeighbor(reached[i], k, false);
                if (cells.Contains(n) && !reached.Contains(n))
                {
                    reached.Add(n);
                }
            }
        }

        // Reached cells all come from the input and are listed once, so equal counts mean nothing
        // was cut off. Three cells with one apart reach only 2. A repeated input cell would also
        // give false.
        return reached.Count == cells.Count;
    }

    [Theory]
    [MemberData(nameof(SmallPictures))]
    public void CutsKeepEveryRuleAndTheDifficultysProportions(int difficulty, int width, int height, ulong seed)
    {
        DifficultyProfile profile = DifficultyTable.Get(difficulty);
        CutResult cut = Cut(difficulty, width, height, seed);

        // Read back as the game reads it: what is checked is what ships.
        PuzzleProperties puzzle = PuzzleCutter.FromText(PuzzleCutter.ToText(cut.puzzle));
        Assert.Empty(PuzzleRules.Check(puzzle));

        BoardProperties board = puzzle.board!;
        Assert.InRange(board.width, 1, 9);
        Assert.InRange(board.height, 1, 9);
        PieceProperties[] pieces = puzzle.pieces!;
        Assert.InRange(pieces.Length, profile.minPieces, profile.maxPieces);
        Assert.InRange(pieces.Sum(p => p.tileOffsets.Length), profile.minCells, profile.maxCells);
        foreach (PieceProperties piece in pieces)
        {
            // Checked before the connection test, which starts from the piece's first cell and
            // needs at least one.
            Assert.InRange(piece.tileOffsets.Length, profile.minPieceSize, profile.maxPieceSize);
            Assert.True(IsConnected([.. piece.tileOffsets.Select(o => piece.board + o)]), $"a piece of {cut.shapeKind} is in parts");
        }

        // The board is cropped tight: its first column and first and last rows hold cells.
        int[,] cells = board.cells;
        Assert.Contains(Enumerable.Range(0, board.height), r => cells[0, r] != BoardProperties.EMPTY_CELL);
        Assert.Contains(Enumerable.Range(0, board.width), c => cells[c, 0] != BoardProperties.EMPTY_CELL);
        Assert.Contains(Enumerable.Range(0, board.width), c => cells[c, board.height - 1] != BoardProperties.EMPTY_CELL);

        // The picture keeps its proportions.
        Vector2 size = puzzle.image!.size;
        // The cast avoids integer division, which would turn 96 / 72 into 1 instead of 1.33. Two
        // decimals leave room for rounding in the size.
        Assert.Equal(width / (double)height, size.X / size.Y, 2);
    }

    [Fact]
    public void TheSameRequestCutsTheSamePuzzleAndAnotherSeedAnother()
    {
        // Comparing the text form covers everything that is written out, not just the piece
        // layout.
        string first = PuzzleCutter.ToText(Cut(3, 80, 60, 5).puzzle);
        Assert.Equal(first, PuzzleCutter.ToText(Cut(3, 80, 60, 5).puzzle));
        Assert.NotEqual(first, PuzzleCutter.ToText(Cut(3, 80, 60, 6).puzzle));
    }

    [Fact]
    public void OutlinesVaryAndSometimesLockCells()
    {
        var kinds = new HashSet<string>();
        int locked = 0;
        for (ulong seed = 0; seed < 60; seed++)
        {
            // Seeds cycle through difficulties 2, 3 and 4, giving twenty cuts of each.
            CutResult cut = Cut(2 + (int)(seed % 3), 96, 72, seed);
            // A kind may carry additions after a plus sign; only the part before the first one is
            // counted.
            kinds.Add(cut.shapeKind.Split('+')[0]);
            // Counts puzzles, not cells: a board with five locked cells still adds 1. The cast is
            // needed because a two-dimensional array has no generic enumerator for Any.
            locked += cut.puzzle.board!.cells.Cast<int>().Any(v => v == BoardProperties.LOCKED_CELL) ? 1 : 0;
        }

        Assert.Equal(["diamond", "hexagon", "irregular", "rectangle"], kinds.Order());
        // Locked cells must turn up in at least 3 of the 60 cuts and in no more than half.
        Assert.InRange(locked, 3, 30);
    }

    [Fact]
    public void EasyPuzzlesLeaveAFreeCellBetweenPiecesInTheTray()
    {
        for (ulong seed = 0; seed < 10; seed++)
        {
            PieceProperties[] pieces = Cut(1, 96, 72, seed).puzzle.pieces!;
            var owner = new Dictionary<Vector2Int, int>();
            for (int i = 0; i < pieces.Length; i++)
            {
                foreach (Vector2Int o in pieces[i].tileOffsets)
                {
                    // Offsets are added to the tray anchor, not the board anchor, so the map holds
                    // tray positions and the piece on each.
                    owner[pieces[i].palette + o] = i;
                }
            }

            foreach ((Vector2Int cell, int piece) in owner)
            {
                for (int k = 0; k < 6; k++)
                {
                    Vector2Int n = HexGrid.GetNeighbor(cell, k, false);
                    // An empty neighbour passes, and so does one of the same piece; only a
                    // neighbour owned by another piece fails.
                    Assert.True(!owner.TryGetValue(n, out int other) || other == piece, $"pieces {piece} and {other} touch in the tray");
                }
            }
        }
    }

    [Fact]
    public void AFixedPieceCountIsKept()
    {
        Assert.Equal(2, Cut(1, 96, 72, 11, pieces: 2).puzzle.pieces!.Length);
    }

    [Fact]
    public void PiecesTooLargeForTheTrayFailNamingTheTray()
    {
        // One piece covering a full 9 × 9 board is nine rows tall; the tray has seven.
        var profile = new DifficultyProfile(9, 81, 81, 1, 1, 81, 81, 0);
        var error = Assert.Throws<PuzzleCutException>(() => PuzzleCutter.Cut(new CutRequest("huge", "p.webp", 64, 64, profile, 1)));
        Assert.Contains("17 × 7 tray", error.Message, StringComparison.Ordinal);
        // The request's id must be in the message, so a failed cut can be traced to its picture.
        Assert.Contains("huge", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABoardLargerThanNineByNineIsRefused()
    {
        // At least 90 cells are asked for and nine by nine holds 81, so no outline can satisfy
        // this profile.
        var profile = new DifficultyProfile(9, 90, 100, 30, 40, 2, 4, 0);
        var error = Assert.Throws<PuzzleCutException>(() => PuzzleCutter.Cut(new CutRequest("big", "p.webp", 64, 64, profile, 1)));
        Assert.Contains("9 × 9", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheTrayPackerKeepsParityAndRefusesPiecesTallerThanTheTray()
    {
        // Eight cells in one column are one more than the tray's seven rows. The packer answers
        // null here, while the cutter throws.
        Vector2Int[] column = [.. Enumerable.Range(0, 8).Select(r => new Vector2Int(0, r))];
        Assert.Null(TrayPacker.Pack(new Rng(1), [new TrayPacker.Item(new Vector2Int(0, 0), column)]));

        TrayPacker.Item odd = new(new Vector2Int(3, 1), [new(0, 0), new(1, 0), new(1, -1)]);
        TrayPacker.Item even = new(new Vector2Int(4, 2), [new(0, 0), new(0, 1)]);
        Vector2Int[] anchors = TrayPacker.Pack(new Rng(1), [odd, even])!;
        // Columns are staggered on a grid of flat-topped hexagons, so moving a piece between odd
        // and even columns would change its shape. The piece from column 3 must stay on an odd one
        // and the piece from column 4 on an even one.
        Assert.Equal(1, anchors[0].x & 1);
        Assert.Equal(0, anchors[1].x & 1);
    }

    /// <summary>
    /// The angles include negative ones and some beyond a full turn: 12.9 is just over two turns
    /// and -40.25 more than six backwards, so bringing an angle into range is tested along with the
    /// curve. Agreement is needed to five decimals.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1.5707964f)]
    [InlineData(-2.5f)]
    [InlineData(3.1415927f)]
    [InlineData(4.7f)]
    [InlineData(12.9f)]
    [InlineData(-40.25f)]
    public void OutlineSineFollowsTheRuntimesSine(float x)
    {
        Assert.Equal(Math.Sin(x), BoardShapes.Sine(x), 5);
    }
}
