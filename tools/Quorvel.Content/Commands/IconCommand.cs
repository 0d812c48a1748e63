/*
 * Run resolves each destination through the command context, with the constants here as defaults,
 * and replaces files already there. The PNGs are written first, one size at a time, then the .ico.
 * Nothing is staged, so an exception partway leaves the earlier files in place.
 */
using Quorvel.Content.Cli;
using Quorvel.Content.Painting;
using Quorvel.Content.Sprites;
using SkiaSharp;

namespace Quorvel.Content.Commands;

/// <summary>
/// Draws the application icon into a freedesktop icon theme folder, one PNG per size, and into the Windows icon
/// file that the Windows build puts into Quorvel.exe.
/// </summary>
public sealed class IconCommand : Command
{
    public const string DEFAULT_OUT = "resources/desktop/icons/hicolor";
    public const string DEFAULT_ICO = "resources/desktop/quorvel.ico";

    public override string name => "icon";

    public override string summary => "draw the application icon in the hicolor sizes (PNG) and as a Windows .ico";

    /// <summary>
    /// These names must match the strings Run passes to PathOption.
    /// </summary>
    public override IReadOnlyList<Option> options { get; } =
    [
        Option.Value("out", "DIR", $"icon theme folder (default {DEFAULT_OUT})"),
        Option.Value("ico", "FILE", $"Windows icon file (default {DEFAULT_ICO})"),
    ];

    public override int Run(ParsedOptions options, CommandContext context)
    {
        string folder = context.PathOption(options, "out", DEFAULT_OUT);
        foreach (int size in AppIcon.SIZES)
        {
            string path = Path.Combine(folder, AppIcon.ThemePath(size));
            // WriteAllBytes does not create missing folders; CreateDirectory does nothing when the
            // folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using SKBitmap icon = AppIcon.Render(size);
            File.WriteAllBytes(path, PicturePainter.EncodePng(icon));
            context.output.WriteLine($"{path}  {size}x{size}");
        }

        string ico = context.PathOption(options, "ico", DEFAULT_ICO);
        Directory.CreateDirectory(Path.GetDirectoryName(ico)!);
        File.WriteAllBytes(ico, WindowsIcon.Write());
        // Lists the sizes from WindowsIcon.SIZES, not the AppIcon.SIZES used above; a size of 32
        // prints as 32x32.
        context.output.WriteLine($"{ico}  {string.Join(", ", WindowsIcon.SIZES.Select(s => $"{s}x{s}"))}");
        return 0;
    }
}
