/*
 * Builds the shipped worlds, merges them with the catalogue on disk and publishes the bundles,
 * with optional overview pictures. WorldBuilder.Build calls back with each finished picture and
 * puzzle, and the callback keeps small drawings in two arrays shared with the rest of Run. The
 * sheets are made from those arrays after publishing, so the full pictures need not be held.
 * Report is shared with ImportCommand, which passes it a single world.
 */
using System.Diagnostics;
using Quorvel.Content.Cli;
using Quorvel.Content.Cutting;
using Quorvel.Content.Packing;
using Quorvel.Content.Painting;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Content.Commands;

/// <summary>
/// Makes the shipped worlds: paints each world's pictures, cuts them for its difficulty and packs one bundle per
/// world with the catalogue that lists them. Worlds imported earlier stay in the catalogue.
/// </summary>
public sealed class PackCommand : Command
{
    public const string DEFAULT_RESOURCES = "resources";

    public override string name => "pack";

    public override string summary => "paint and cut the shipped pictures, pack one bundle per world and write JSON/Puzzles.json";

    public override IReadOnlyList<Option> options { get; } =
    [
        Option.Value("resources", "DIR", $"resources folder to write into (default {DEFAULT_RESOURCES})"),
        Option.Value("sheet", "FILE", "also write a contact sheet of every picture (PNG), one row per world"),
        Option.Value("previews", "FILE", "also draw the first puzzle of every world, board and tray (PNG)"),
    ];

    public override int Run(ParsedOptions options, CommandContext context)
    {
        string resources = context.PathOption(options, "resources", DEFAULT_RESOURCES);
        string? sheet = options.GetString("sheet");
        string? previews = options.GetString("previews");
        List<WorldRecipe> recipes = ShippedWorlds.Recipes();
        int perWorld = ShippedWorlds.picturesPerWorld;
        // The slots stay null unless the matching option is given.
        var thumbs = new SKBitmap?[recipes.Count * perWorld];
        var drawings = new SKBitmap?[recipes.Count];
        var clock = Stopwatch.StartNew();
        BuiltWorld[] built;
        try
        {
            built = WorldBuilder.Build(recipes, ShippedWorlds.SEED, (w, p, picture, puzzle) =>
            {
                if (sheet is not null)
                {
                    // World and picture index map to one slot, row by row: with 8 pictures per
                    // world, w = 2 and p = 3 give slot 19. Distinct slots also mean the order of
                    // the callbacks does not matter.
                    thumbs[(w * perWorld) + p] = ContactSheet.Thumbnail(picture);
                }

                if (previews is not null && p == 0)
                {
                    drawings[w] = PuzzlePreview.Render(puzzle, picture);
                }
            });

            string file = Catalogue.CataloguePath(resources);
            // Read before Publish, which needs the earlier state beside the new catalogue.
            List<WorldProperties> previous = Catalogue.Read(file);
            // The shipped worlds come from this build; the two predicates tell WithImported which
            // ids are shipped and whether a world's bundle file exists.
            List<WorldProperties> catalogue = Catalogue.WithImported(
                [.. built.Select(b => b.properties)], previous, ShippedWorlds.IsShipped, w => File.Exists(Catalogue.BundlePath(resources, w.bundle)), context.output);
            WorldPublisher.Publish(resources, catalogue, built, previous);
            if (sheet is not null)
            {
                // SelectMany runs through the worlds and then their puzzles, the same order as the
                // slot formula, so index i pairs a label with its own thumbnail. This holds as
                // long as each recipe has exactly perWorld puzzles.
                var items = recipes.SelectMany(s => s.puzzles).Select((source, i) => (source.label, thumbs[i]!)).ToList();
                WriteFile(sheet, ContactSheet.Build(items, perWorld));
                context.output.WriteLine($"contact sheet written to {Path.GetFullPath(sheet)}");
            }

            if (previews is not null)
            {
                var items = recipes.Select((s, i) => ($"{s.id} (difficulty {s.difficulty})", drawings[i]!)).ToList();
                WriteFile(previews, PuzzlePreview.Sheet(items, 7));
                context.output.WriteLine($"puzzle previews written to {Path.GetFullPath(previews)}");
            }
        }
        finally
        {
            // The bitmaps are freed here even when building or publishing throws; slots that were
            // not filled are skipped.
            foreach (SKBitmap? bitmap in thumbs.Concat(drawings))
            {
                bitmap?.Dispose();
            }
        }

        Report(context.output, built, resources);
        // The clock is read here, so the time covers publishing and the sheets as well as the
        // build.
        context.output.WriteLine($"{built.Length} worlds packed in {clock.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    public static void Report(TextWriter output, IReadOnlyList<BuiltWorld> built, string resources)
    {
        long total = 0;
        foreach (BuiltWorld world in built)
        {
            WorldProperties p = world.properties;
            // Min and Max throw on an empty array, so a world must hold at least one puzzle to be
            // reported.
            int[] pieces = [.. world.puzzles.Select(z => z.pieces!.Length)];
            total += world.bundle.Length;
            output.WriteLine(
                $"  {p.id,-16} difficulty {p.difficulty}  {p.puzzleCount} puzzles  {pieces.Min()}-{pieces.Max()} pieces  {WorldPublisher.Size(world.bundle.Length),9}  -> {Catalogue.BundlePath(resources, p.bundle)}");
        }

        output.WriteLine($"  {built.Sum(w => w.puzzles.Count)} puzzles, {WorldPublisher.Size(total)} of bundles; catalogue {Catalogue.CataloguePath(resources)}");
    }

    private static void WriteFile(string path, byte[] data)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
    }
}
