/*
 * Checks PuzzleMetrics on pictures whose answer can be worked out by hand: one flat colour, a red
 * half above a blue one, and fine stripes. Each test cuts the same seeded puzzle with Cut, paints
 * a bitmap with Painted and measures the two together. Both helpers use 400 × 300, and these sizes
 * must stay equal for the cut to fit the picture.
 */
using Quorvel.Content.Cutting;
using Quorvel.Content.Painting;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Content.Tests;

/// <summary>The measures themselves, on a real cut laid over pictures whose answer is known.</summary>
public class PuzzleMetricsTests
{
    private static PuzzleProperties Cut() =>
        PuzzleCutter.Cut(new CutRequest("metrics", "picture.webp", 400, 300, DifficultyTable.Get(3), 7)).puzzle;

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; the canvas is closed here, once the
    /// painting is done.
    /// </summary>
    private static SKBitmap Painted(Action<SKCanvas> paint)
    {
        var bitmap = new SKBitmap(new SKImageInfo(400, 300, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        paint(canvas);
        return bitmap;
    }

    [Fact]
    public void FlatColourHasNoContrastAndEveryPieceLooksAlike()
    {
        PuzzleProperties puzzle = Cut();
        using SKBitmap flat = Painted(c => c.Clear(new SKColor(200, 30, 100)));
        List<PuzzleMetrics.CellPatch> cells = PuzzleMetrics.Cells(puzzle, flat);
        Assert.Equal(CountPieceCells(puzzle), cells.Count);
        Assert.All(cells, c => Assert.True(c.range < 0.01f && c.deviation < 0.01f));

        float[][] histograms = PuzzleMetrics.PieceHistograms(puzzle, flat);
        // The bin index is red × 16 + green × 4 + blue with four bins per channel. The colour
        // (200, 30, 100) falls in bins 3, 0 and 1, giving 49, and the whole of each piece must
        // land there.
        int bin = (3 * PuzzleMetrics.BINS * PuzzleMetrics.BINS) + (0 * PuzzleMetrics.BINS) + 1;
        Assert.All(histograms, h => Assert.Equal(1f, h[bin], 3));
        Assert.Equal(0f, PuzzleMetrics.Distance(histograms[0], histograms[^1]), 3);
    }

    [Fact]
    public void CellsReadThePictureTheRightWayUpAndFineStripesCountAsDetail()
    {
        PuzzleProperties puzzle = Cut();
        using SKBitmap split = Painted(c =>
        {
            c.Clear(SKColors.Blue);
            using var red = new SKPaint { Color = SKColors.Red };
            c.DrawRect(0, 0, 400, 150, red);
        });
        List<PuzzleMetrics.CellPatch> cells = PuzzleMetrics.Cells(puzzle, split);
        PuzzleMetrics.CellPatch top = cells.MinBy(c => c.y);
        PuzzleMetrics.CellPatch bottom = cells.MaxBy(c => c.y);
        // Precision 0 rounds both sides to whole luma steps before comparing.
        Assert.Equal(PuzzleMetrics.Luminance(255, 0, 0), top.mean, 0);
        Assert.Equal(PuzzleMetrics.Luminance(0, 0, 255), bottom.mean, 0);
        Assert.True(top.row < bottom.row);

        float[][] histograms = PuzzleMetrics.PieceHistograms(puzzle, split);
        // An all-red and an all-blue piece share no bin, so the distance is 1. A piece crossing y
        // = 150 would hold both colours, so the seeded cut must keep these two in their own
        // halves.
        Assert.Equal(1f, PuzzleMetrics.Distance(histograms[top.piece], histograms[bottom.piece]), 2);

        using SKBitmap stripes = Painted(c =>
        {
            c.Clear(SKColors.Black);
            using var white = new SKPaint { Color = SKColors.White };
            for (int x = 0; x < 400; x += 16)
            {
                c.DrawRect(x, 0, 8, 300, white);
            }
        });
        Assert.All(PuzzleMetrics.Cells(puzzle, stripes), c => Assert.True(c.range >= ShippedPictureTests.MIN_CELL_RANGE, $"{c.range}"));
    }

    private static int CountPieceCells(PuzzleProperties puzzle)
    {
        int count = 0;
        foreach (int cell in puzzle.board!.cells)
        {
            // Piece indices start at 0; negative values mark cells without a piece and are not
            // counted.
            count += cell >= 0 ? 1 : 0;
        }

        return count;
    }
}
