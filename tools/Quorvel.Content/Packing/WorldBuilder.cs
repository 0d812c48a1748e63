using System.Globalization;
using Quorvel.Content.Cli;
using Quorvel.Content.Cutting;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Content.Packing;

/// <summary>One puzzle to make: the picture's entry name in the bundle, how to get its pixels, and a fixed piece count if any.</summary>
public sealed record PuzzleSource(string entryName, string label, Func<SKBitmap> load)
{
    public int? pieceCount { get; init; }
}

/// <summary>A world to make: its catalogue entry's fields and its puzzles in order.</summary>
public sealed record WorldRecipe(string id, int difficulty, string sourcePath, IReadOnlyList<PuzzleSource> puzzles)
{
    /// <summary>The bundle's file name: the id in lower case, so no two worlds clash on a case-blind disk.</summary>
    public string bundle => id.ToLowerInvariant();
}

/// <summary>A made world: its catalogue entry, its bundle's bytes and the puzzles inside.</summary>
public sealed record BuiltWorld(WorldProperties properties, byte[] bundle, IReadOnlyList<PuzzleProperties> puzzles, IReadOnlyList<string> shapeKinds);

/// <summary>
/// Makes world bundles: each picture is loaded, encoded as WebP, cut into a puzzle for the world's difficulty,
/// written out and read back the way the game reads it, and checked against the rules of a puzzle document.
/// Pictures are handled in parallel; each puzzle depends only on its world, its number and the seed.
/// </summary>
public static class WorldBuilder
{
    /// <summary>Puzzle i of a world (from 0) is the entry with number i + 1.</summary>
    public static string EntryName(int index) => string.Format(CultureInfo.InvariantCulture, PuzzleManager.PUZZLE_ENTRY_FORMAT, index + 1);

    public static string PuzzleID(string worldID, int index) => string.Create(CultureInfo.InvariantCulture, $"{worldID}-{index + 1:D3}");

    /// <summary>What puzzle <paramref name="index"/> of a world is cut from: the cut depends on the picture's size only, not its pixels.</summary>
    public static CutRequest Request(WorldRecipe world, int index, int pictureWidth, int pictureHeight, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(world);
        PuzzleSource source = world.puzzles[index];
        return new CutRequest(PuzzleID(world.id, index), source.entryName, pictureWidth, pictureHeight, DifficultyTable.Get(world.difficulty), seed)
        {
            pieceCount = source.pieceCount,
        };
    }

    /// <summary>
    /// Builds every world. <paramref name="inspect"/>, when given, sees each picture and its puzzle before the
    /// picture is released (from several threads at once). The first failure, in world and puzzle order, is thrown.
    /// </summary>
    public static BuiltWorld[] Build(IReadOnlyList<WorldRecipe> worlds, ulong seed, Action<int, int, SKBitmap, PuzzleProperties>? inspect = null)
    {
        ArgumentNullException.ThrowIfNull(worlds);
        var jobs = new List<(int world, int puzzle)>();
        for (int w = 0; w < worlds.Count; w++)
        {
            if (worlds[w].puzzles.Count == 0)
            {
                throw new ContentException($"world '{worlds[w].id}' has no pictures");
            }

            DifficultyTable.Get(worlds[w].difficulty);
            for (int p = 0; p < worlds[w].puzzles.Count; p++)
            {
                jobs.Add((w, p));
            }
        }

        var documents = new string[jobs.Count];
        var pictures = new byte[jobs.Count][];
        var puzzles = new PuzzleProperties[jobs.Count];
        var kinds = new string[jobs.Count];
        var failures = new Exception?[jobs.Count];
        Parallel.For(0, jobs.Count, j =>
        {
            (int w, int p) = jobs[j];
            WorldRecipe world = worlds[w];
            PuzzleSource source = world.puzzles[p];
            try
            {
                using SKBitmap picture = source.load();
                pictures[j] = PictureFiles.EncodeWebP(picture);
                CutResult cut = PuzzleCutter.Cut(Request(world, p, picture.Width, picture.Height, seed));
                documents[j] = PuzzleCutter.ToText(cut.puzzle);
                PuzzleProperties read = PuzzleCutter.FromText(documents[j]);
                List<string> problems = PuzzleRules.Check(read);
                if (problems.Count > 0)
                {
                    throw new ContentException($"{source.label}: the cut breaks the puzzle rules: {string.Join("; ", problems)}");
                }

                puzzles[j] = read;
                kinds[j] = cut.shapeKind;
                inspect?.Invoke(w, p, picture, read);
            }
            catch (Exception e) when (e is ContentException or PuzzleCutException)
            {
                failures[j] = e.Message.StartsWith(source.label, StringComparison.Ordinal) ? e : new ContentException($"{source.label}: {e.Message}", e);
            }
        });

        Exception? first = failures.FirstOrDefault(f => f is not null);
        if (first is not null)
        {
            throw first;
        }

        var built = new BuiltWorld[worlds.Count];
        int next = 0;
        for (int w = 0; w < worlds.Count; w++)
        {
            WorldRecipe world = worlds[w];
            int count = world.puzzles.Count;
            var writer = new BundleWriter();
            for (int p = 0; p < count; p++)
            {
                writer.AddText(EntryName(p), documents[next + p]);
            }

            for (int p = 0; p < count; p++)
            {
                writer.AddPicture(world.puzzles[p].entryName, pictures[next + p]);
            }

            var properties = new WorldProperties
            {
                id = world.id,
                difficulty = world.difficulty,
                bundle = world.bundle,
                embedded = true,
                sourcePath = world.sourcePath,
                puzzleCount = count,
            };
            built[w] = new BuiltWorld(properties, writer.ToZip(), puzzles[next..(next + count)], kinds[next..(next + count)]);
            next += count;
        }

        return built;
    }
}
