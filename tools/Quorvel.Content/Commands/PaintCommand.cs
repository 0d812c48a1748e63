/*
 * Paints a chosen run of pictures in parallel and saves each as a PNG, with a contact sheet on
 * request. Run turns the theme, seed and count into recipes through PictureSet.Select; the
 * parallel loop paints, saves and, if a sheet is wanted, stores a thumbnail. The sheet is built
 * after the loop has ended, when the thumbnails are complete.
 */
using System.Diagnostics;
using Quorvel.Content.Cli;
using Quorvel.Content.Painting;
using SkiaSharp;

namespace Quorvel.Content.Commands;

/// <summary>Paints pictures (PNG) and, on request, a contact sheet of them.</summary>
public sealed class PaintCommand : Command
{
    public const string DEFAULT_OUT = "artifacts/pictures";

    public override string name => "paint";

    public override string summary => $"paint pictures procedurally (PNG); by default the shipped set of {PictureSet.SHIPPED_COUNT}";

    public override IReadOnlyList<Option> options { get; } =
    [
        Option.Value("seed", "N", "first seed (default 1)"),
        Option.Value("count", "N", $"how many pictures (default {PictureSet.SHIPPED_COUNT}, or 1 with --theme)"),
        Option.Value("theme", "NAME", "only this theme: " + string.Join(", ", PictureSet.themes.Select(t => t.name))),
        Option.Value("out", "DIR", $"output folder (default {DEFAULT_OUT})"),
        Option.Value("sheet", "FILE", "also write a contact sheet of the pictures to FILE (PNG)"),
    ];

    public override int Run(ParsedOptions options, CommandContext context)
    {
        string? theme = options.GetString("theme");
        // Checked before the output folder is created, so a mistyped theme leaves nothing on disk.
        if (theme is not null && PictureSet.FindTheme(theme) is null)
        {
            throw new UsageException($"no theme '{theme}'; themes: {string.Join(", ", PictureSet.themes.Select(t => t.name))}");
        }

        int seed = options.GetInt("seed", 1, 0);
        // The default depends on the theme, while the limits of 1 to 10000 apply to a count that
        // was typed.
        int count = options.GetInt("count", theme is null ? PictureSet.SHIPPED_COUNT : 1, 1, 10000);
        string folder = context.PathOption(options, "out", DEFAULT_OUT);
        string? sheet = options.GetString("sheet");
        Directory.CreateDirectory(folder);

        IReadOnlyList<PictureRecipe> recipes = PictureSet.Select(theme, seed, count);
        var thumbs = new SKBitmap?[recipes.Count];
        var clock = Stopwatch.StartNew();
        // An iteration owns its bitmap and writes to its own slot, so no lock is needed. The file
        // name comes from the recipe's name, so names must differ within a run. An exception from
        // the loop body surfaces as an AggregateException.
        Parallel.For(0, recipes.Count, i =>
        {
            PictureRecipe recipe = recipes[i];
            using SKBitmap picture = PicturePainter.Paint(recipe);
            File.WriteAllBytes(Path.Combine(folder, recipe.name + ".png"), PicturePainter.EncodePng(picture));
            if (sheet is not null)
            {
                thumbs[i] = ContactSheet.Thumbnail(picture);
            }
        });

        context.output.WriteLine($"{recipes.Count} pictures painted into {folder} in {clock.Elapsed.TotalSeconds:0.0} s");
        if (sheet is not null)
        {
            string file = Path.GetFullPath(sheet);
            string? sheetFolder = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(sheetFolder))
            {
                Directory.CreateDirectory(sheetFolder);
            }

            // Thumbnails are paired by recipe index, so the sheet keeps the order of the recipes
            // whichever picture was finished first.
            var items = recipes.Select((recipe, i) => (recipe.name, thumbs[i]!)).ToList();
            // Without a theme there are as many columns as themes; with one, rows hold 10, so 25
            // pictures take three rows.
            int columns = theme is null ? PictureSet.themes.Count : 10;
            File.WriteAllBytes(file, ContactSheet.Build(items, columns));
            foreach (SKBitmap? thumb in thumbs)
            {
                thumb?.Dispose();
            }

            context.output.WriteLine($"contact sheet written to {file}");
        }

        return 0;
    }
}
