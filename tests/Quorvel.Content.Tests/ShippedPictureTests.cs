using Quorvel.Content.Cli;
using Quorvel.Content.Cutting;
using Quorvel.Content.Packing;
using Quorvel.Content.Painting;
using Quorvel.Engine;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Content.Tests;

/// <summary>Every shipped puzzle with its picture decoded from the shipped bundle, as the game loads them.</summary>
public sealed class ShippedPuzzles : IDisposable
{
    public ShippedPuzzles()
    {
        string root = RepositoryRoot.FindFrom(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository");
        var all = new List<(string, PuzzleProperties, SKBitmap)>();
        foreach (WorldRecipe world in ShippedWorlds.Recipes())
        {
            using ContentBundle bundle = ContentBundle.Open(Path.Combine(root, "resources", Catalogue.BUNDLE_FOLDER, world.bundle))
                ?? throw new InvalidOperationException($"bundle {world.bundle} missing");
            for (int i = 0; i < world.puzzles.Count; i++)
            {
                PuzzleProperties puzzle = PuzzleCutter.FromText(bundle.ReadText(WorldBuilder.EntryName(i))!);
                all.Add((world.puzzles[i].label, puzzle, PuzzleMetrics.Decode(bundle.ReadBytes(puzzle.image!.path)!)));
            }
        }

        puzzles = all;
    }

    public IReadOnlyList<(string label, PuzzleProperties puzzle, SKBitmap picture)> puzzles { get; }

    public void Dispose()
    {
        foreach ((_, _, SKBitmap picture) in puzzles)
        {
            picture.Dispose();
        }
    }
}

/// <summary>
/// What a player needs to tell pieces apart, checked on the pictures as shipped: the checks fail when a flat,
/// murky or repetitive picture is packed.
/// </summary>
public class ShippedPictureTests(ShippedPuzzles shipped) : IClassFixture<ShippedPuzzles>
{
    /// <summary>
    /// The lightest and darkest twentieth of a cell's blocks must lie at least this many luma steps apart. On a
    /// screen one step in the mid tones is well below what the eye separates (about 2–3 steps are); 12 steps
    /// is some four such differences, the least a patch needs to read as shaded or textured instead of a
    /// flat wash. The paper grain is averaged away first, so it counts for nothing.
    /// </summary>
    public const float MIN_CELL_RANGE = 12f;

    /// <summary>A cell whose mean luma is below this reads as black on a screen in a lit room.</summary>
    public const float NEAR_BLACK = 32f;

    /// <summary>Of one puzzle's cells, at most this share may be near black: a few dark accents, no dark area.</summary>
    public const float MAX_NEAR_BLACK_SHARE = 0.1f;

    /// <summary>
    /// Two pieces whose colour histograms (4 × 4 × 4 bins) differ in less than this share of their pixels show
    /// the same colours in the same amounts; two crops of one plain sky land about 0.03 apart from grain and
    /// compression alone. Above it a piece holds a colour, or an amount of one, the other lacks.
    /// </summary>
    public const float MIN_PIECE_DISTANCE = 0.07f;

    [Fact]
    public void EveryCellOfEveryShippedPuzzleShowsDetail()
    {
        var flat = new List<string>();
        foreach ((string label, PuzzleProperties puzzle, SKBitmap picture) in shipped.puzzles)
        {
            List<PuzzleMetrics.CellPatch> cells = PuzzleMetrics.Cells(puzzle, picture);
            Assert.True(cells.Count > 0, $"{label}: no cells measured");
            flat.AddRange(cells.Where(c => c.range < MIN_CELL_RANGE).Select(c => $"{label} cell {c.column},{c.row} around pixel {c.x},{c.y}: range {c.range:0.0}"));
        }

        Assert.True(flat.Count == 0, "flat cells:\n" + string.Join("\n", flat));
    }

    [Fact]
    public void NoShippedPuzzleHasALargeNearBlackArea()
    {
        var dark = new List<string>();
        foreach ((string label, PuzzleProperties puzzle, SKBitmap picture) in shipped.puzzles)
        {
            List<PuzzleMetrics.CellPatch> cells = PuzzleMetrics.Cells(puzzle, picture);
            int black = cells.Count(c => c.mean < NEAR_BLACK);
            if (black > cells.Count * MAX_NEAR_BLACK_SHARE)
            {
                dark.Add($"{label}: {black} of {cells.Count} cells near black");
            }
        }

        Assert.True(dark.Count == 0, string.Join("\n", dark));
    }

    [Fact]
    public void NoTwoPiecesOfAShippedPuzzleLookAlike()
    {
        var alike = new List<string>();
        foreach ((string label, PuzzleProperties puzzle, SKBitmap picture) in shipped.puzzles)
        {
            float[][] histograms = PuzzleMetrics.PieceHistograms(puzzle, picture);
            Assert.Equal(puzzle.pieces!.Length, histograms.Length);
            for (int a = 0; a < histograms.Length; a++)
            {
                for (int b = a + 1; b < histograms.Length; b++)
                {
                    float distance = PuzzleMetrics.Distance(histograms[a], histograms[b]);
                    if (distance < MIN_PIECE_DISTANCE)
                    {
                        alike.Add($"{label} pieces {a} and {b}: {distance:0.000}");
                    }
                }
            }
        }

        Assert.True(alike.Count == 0, "pieces alike:\n" + string.Join("\n", alike));
    }
}
