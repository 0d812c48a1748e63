/*
 * Paints one picture for each entry in BANNERS and turns it into a fixed-size PNG. Run resolves
 * the folder, then paints, renders, encodes and writes one banner at a time, freeing both bitmaps
 * before the next. Render works in layers on a single canvas, so the order of drawing matters:
 * picture, shade, badge, then border on top.
 */
using Quorvel.Content.Cli;
using Quorvel.Content.Painting;
using SkiaSharp;

namespace Quorvel.Content.Commands;

/// <summary>Draws the pause popup's cross-promotion banners from pictures of the worlds they promote.</summary>
public sealed class BannersCommand : Command
{
    public const string DEFAULT_OUT = "resources/Sprites/CrossPromotion";

    // The banner fills the inner area of the pause popup's banner button.
    public const int WIDTH = 728;
    public const int HEIGHT = 362;

    /// <summary>Each banner: its file name, the world's theme and the seed of its picture.</summary>
    public static readonly (string file, string theme, int seed)[] BANNERS =
    [
        ("NightSky", "nightsky", 3),
        ("Mountains", "mountains", 2),
        ("Garden", "garden", 4),
    ];

    public override string name => "banners";

    public override string summary => "draw the cross-promotion banners of the pause popup (PNG)";

    public override IReadOnlyList<Option> options { get; } =
    [
        Option.Value("out", "DIR", $"output folder (default {DEFAULT_OUT})"),
    ];

    public override int Run(ParsedOptions options, CommandContext context)
    {
        string folder = context.PathOption(options, "out", DEFAULT_OUT);
        Directory.CreateDirectory(folder);
        foreach ((string file, string theme, int seed) in BANNERS)
        {
            using SKBitmap picture = PicturePainter.Paint(PictureSet.Recipe(theme, seed));
            using SKBitmap banner = Render(picture);
            string path = Path.Combine(folder, file + ".png");
            File.WriteAllBytes(path, PicturePainter.EncodePng(banner));
            context.output.WriteLine($"{path}  {WIDTH}x{HEIGHT}");
        }

        return 0;
    }

    /// <summary>The picture cropped to the banner, rounded, shaded at the bottom, with a play badge in the corner.</summary>
    public static SKBitmap Render(SKBitmap picture)
    {
        // The caller owns the returned bitmap and must dispose it, as Run does with its using
        // declaration.
        var bitmap = new SKBitmap(new SKImageInfo(WIDTH, HEIGHT, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var bounds = new SKRect(0, 0, WIDTH, HEIGHT);
        using var clip = new SKRoundRect(bounds, 28, 28);
        // The clip stays in force for everything drawn below, which keeps the corners outside the
        // 28-pixel radius transparent.
        canvas.ClipRoundRect(clip, antialias: true);

        // Fill the banner with the middle of the picture.
        float scale = Math.Max(WIDTH / (float)picture.Width, HEIGHT / (float)picture.Height);
        // The larger of the two ratios makes the picture cover the banner, so one side fits
        // exactly and the other is cropped evenly. A 1024 × 1024 picture has scale 728/1024 =
        // 0.711, so the source is 1024 wide and about 509 high, starting about 257 from the top.
        float w = WIDTH / scale, h = HEIGHT / scale;
        var source = SKRect.Create((picture.Width - w) / 2f, (picture.Height - h) / 2f, w, h);
        using (var image = SKImage.FromBitmap(picture))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            canvas.DrawImage(image, source, bounds, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }

        using (var shade = new SKPaint())
        {
            // The gradient runs from fully transparent at 45% of the height (about row 163) to
            // alpha 150 at the bottom edge. Clamp extends the transparent end upward, so the rows
            // above stay unshaded.
            shade.Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, HEIGHT * 0.45f), new SKPoint(0, HEIGHT),
                [new SKColor(10, 21, 34, 0), new SKColor(10, 21, 34, 150)], SKShaderTileMode.Clamp);
            canvas.DrawRect(bounds, shade);
        }

        // A round play badge: the banner leads to a world to play.
        var centre = new SKPoint(WIDTH - 78, HEIGHT - 78);
        using (var badge = new SKPaint { IsAntialias = true, Color = new SKColor(0x3F, 0xB9, 0x5A) })
        using (var ring = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 6 })
        using (var arrow = new SKPaint { IsAntialias = true, Color = SKColors.White })
        using (var triangle = new SKPathBuilder())
        {
            canvas.DrawCircle(centre, 50, badge);
            canvas.DrawCircle(centre, 50, ring);
            // The corners lie at (-15, -24), (25, 0) and (-15, 24) from the centre. Their mean x
            // is about -1.7, so the arrow looks centred although its box reaches further right
            // than left, and it stays inside the circle of radius 50.
            triangle.MoveTo(centre.X - 15, centre.Y - 24);
            triangle.LineTo(centre.X + 25, centre.Y);
            triangle.LineTo(centre.X - 15, centre.Y + 24);
            triangle.Close();
            canvas.DrawPath(triangle, arrow);
        }

        using (var border = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200), Style = SKPaintStyle.Stroke, StrokeWidth = 8 })
        {
            // The 8-pixel stroke is centred on the same outline as the clip, so its outer half is
            // cut away and about 4 pixels remain visible.
            canvas.DrawRoundRect(clip, border);
        }

        canvas.Flush();
        return bitmap;
    }
}
