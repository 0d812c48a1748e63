using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Showcase;

namespace Quorvel.Bench;

/// <summary>The largest puzzle that ships with the game, or a full 9 × 9 sample when no content is built yet.</summary>
internal static class ShippedPuzzles
{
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
            Texture2D? picture = null;
            string source = "";
            int bestCells = -1;
            foreach (WorldProperties world in catalogue.initialized ? catalogue.worlds : [])
            {
                for (int i = 0; i < world.puzzleCount; i++)
                {
                    if (!catalogue.Load(world.id, i) || catalogue.puzzleProperties?.pieces == null)
                    {
                        continue;
                    }

                    int cells = catalogue.puzzleProperties.pieces.Sum(p => p.tileOffsets.Length);
                    if (cells > bestCells)
                    {
                        bestCells = cells;
                        best = catalogue.puzzleProperties;
                        picture = catalogue.image;
                        source = $"{world.id} puzzle {i} ({catalogue.puzzleProperties.board?.width} × {catalogue.puzzleProperties.board?.height}, {best.pieces!.Length} pieces, {cells} cells)";
                    }
                }
            }

            if (best != null)
            {
                return (best, picture, source);
            }

            PuzzleProperties sample = SamplePuzzle.Create(9, 9, 5, 1);
            return (sample, SamplePuzzle.Picture(1024, 1024), $"no shipped puzzle found; a 9 × 9 sample of {sample.pieces!.Length} pieces");
        }
        finally
        {
            managers.Destroy();
        }
    }
}
