/*
 * Renders the icon once per entry in AppIcon.SIZES and writes each as a PNG at the place
 * AppIcon.ThemePath gives under the chosen folder. A size is drawn afresh, not scaled from
 * another.
 */
using Quorvel.Content.Cli;
using Quorvel.Content.Painting;
using Quorvel.Content.Sprites;
using SkiaSharp;

namespace Quorvel.Content.Commands;

/// <summary>Draws the application icon into a freedesktop icon theme folder, one PNG per size.</summary>
public sealed class IconCommand : Command
{
    public const string DEFAULT_OUT = "resources/desktop/icons/hicolor";

    public override string name => "icon";

    public override string summary => "draw the application icon in the hicolor sizes (PNG)";

    public override IReadOnlyList<Option> options { get; } =
    [
        Option.Value("out", "DIR", $"icon theme folder (default {DEFAULT_OUT})"),
    ];

    public override int Run(ParsedOptions options, CommandContext context)
    {
        string folder = context.PathOption(options, "out", DEFAULT_OUT);
        foreach (int size in AppIcon.SIZES)
        {
            string path = Path.Combine(folder, AppIcon.ThemePath(size));
            // The theme path may contain folders of its own, so the parent is created for each
            // size and not once for the output folder.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using SKBitmap icon = AppIcon.Render(size);
            File.WriteAllBytes(path, PicturePainter.EncodePng(icon));
            context.output.WriteLine($"{path}  {size}x{size}");
        }

        return 0;
    }
}
