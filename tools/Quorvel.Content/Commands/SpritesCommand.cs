/*
 * Walks the sprite recipes one at a time, rendering each to a PNG and bringing the JSON sidecar
 * beside it in line with the recipe. The sidecar is rewritten when the recipe gives a border and
 * removed when it gives none, so repeated runs into one folder stay consistent. A failed encode
 * throws and ends the run, leaving the files of earlier sprites in place.
 */
using Quorvel.Content.Cli;
using Quorvel.Content.Sprites;
using SkiaSharp;

namespace Quorvel.Content.Commands;

/// <summary>Draws the interface sprites as PNG, with a border sidecar for each nine-slice sprite.</summary>
public sealed class SpritesCommand : Command
{
    public const string DEFAULT_OUT = "resources/Sprites";

    public override string name => "sprites";

    public override string summary => "draw the interface sprites (PNG, nine-slice borders in JSON sidecars)";

    public override IReadOnlyList<Option> options { get; } =
    [
        Option.Value("out", "DIR", $"output folder (default {DEFAULT_OUT})"),
    ];

    public override int Run(ParsedOptions options, CommandContext context)
    {
        string folder = context.PathOption(options, "out", DEFAULT_OUT);
        foreach (SpriteRecipe sprite in SpriteArt.all)
        {
            string file = Path.Combine(folder, sprite.path.Replace('/', Path.DirectorySeparatorChar) + ".png");
            // Taken from the full file path, so a sprite path of "a/b" gets its subfolder "a";
            // File.WriteAllBytes does not create missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using SKBitmap bitmap = sprite.Render();
            using SKPixmap pixmap = bitmap.PeekPixels();
            using SKData data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
                ?? throw new InvalidOperationException($"sprite {sprite.path} could not be encoded");
            File.WriteAllBytes(file, data.ToArray());
            string sidecar = Path.ChangeExtension(file, ".json");
            string? border = sprite.BorderJson();
            if (border is not null)
            {
                File.WriteAllText(sidecar, border);
            }
            else if (File.Exists(sidecar))
            {
                // Without this, a sprite that has lost its border would keep the sidecar from an
                // earlier run.
                File.Delete(sidecar);
            }

            string slice = sprite.border is null ? "" : $"  border [{string.Join(", ", sprite.border)}]";
            context.output.WriteLine($"{sprite.path}.png  {sprite.width}x{sprite.height}{slice}");
        }

        context.output.WriteLine($"{SpriteArt.all.Count} sprites written to {folder}");
        return 0;
    }
}
