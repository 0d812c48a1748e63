/*
 * Finds a puzzle for benchmarks to work on by loading each puzzle of the catalogue and keeping the
 * one whose pieces cover the most cells. The winner is loaded a second time to get at its picture,
 * which is copied so that it outlives the managers. When the catalogue yields nothing, a generated
 * 9 × 9 sample takes its place, so callers get a puzzle either way, with a source text saying
 * which.
 */
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Showcase;

namespace Quorvel.Bench;

/// <summary>The largest puzzle that ships with the game, or a full 9 × 9 sample when no content is built yet.</summary>
internal static class ShippedPuzzles
{
    /// <summary>
    /// picture is null when the winner's pixels could not be had, so callers that draw must check
    /// it. The given decoder stays installed in Resources after the return.
    /// </summary>
    public static (PuzzleProperties puzzle, Texture2D? picture, string source) Largest(IImageDecoder decoder)
    {
        Resources.imageDecoder = decoder;
        var managers = new Element("BenchManagers");
        try
        {
            var bundles = managers.AddComponent<AssetBundleManager>();
            bundles.Init();
            var catalogue = managers.AddComponent<PuzzleManager>();
            catalogue.Init();
            PuzzleProperties? best = null;
            (string world, int index) bestAt = ("", -1);
            string source = "";
            // Starting below zero lets even a puzzle whose pieces have no cells become the first
            // candidate.
            int bestCells = -1;
            foreach (WorldProperties world in catalogue.initialized ? catalogue.worlds : [])
            {
                for (int i = 0; i < world.puzzleCount; i++)
                {
                    // Puzzles that fail to load or have no pieces are passed over, so one bad
                    // entry does not end the search.
                    if (!catalogue.Load(world.id, i) || catalogue.puzzleProperties?.pieces == null)
                    {
                        continue;
                    }

                    int cells = catalogue.puzzleProperties.pieces.Sum(p => p.tileOffsets.Length);
                    // The strict comparison keeps the earlier puzzle on a tie, which makes the
                    // choice stable for the same content.
                    if (cells > bestCells)
                    {
                        bestCells = cells;
                        best = catalogue.puzzleProperties;
                        bestAt = (world.id, i);
                        source = $"{world.id} puzzle {i} ({catalogue.puzzleProperties.board?.width} × {catalogue.puzzleProperties.board?.height}, {best.pieces!.Length} pieces, {cells} cells)";
                    }
                }
            }

            // Every later load released the earlier picture, and destroying the catalogue releases the current
            // one: the winner is loaded again and its pixels copied into a picture of the benchmark's own.
            if (best != null && catalogue.Load(bestAt.world, bestAt.index) && catalogue.image is { pixels: byte[] pixels } image)
            {
                // The clone gives the new texture its own pixel array, independent of the
                // catalogue's picture.
                var picture = new Texture2D(image.width, image.height, (byte[])pixels.Clone(), image.name) { wrapMode = TextureWrapMode.Clamp };
                return (catalogue.puzzleProperties!, picture, source);
            }

            if (best != null)
            {
                return (best, null, source + "; its picture could not be decoded");
            }

            PuzzleProperties sample = SamplePuzzle.Create(9, 9, 5, 1);
            return (sample, SamplePuzzle.Picture(1024, 1024), $"no shipped puzzle found; a 9 × 9 sample of {sample.pieces!.Length} pieces");
        }
        finally
        {
            // Runs after the return value is built, on every path, so the copy above is complete
            // before the catalogue goes.
            managers.Destroy();
        }
    }
}
