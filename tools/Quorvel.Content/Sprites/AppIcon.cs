using Quorvel.Content.Painting;
using SkiaSharp;

namespace Quorvel.Content.Sprites;

/// <summary>
/// The application's icon: the loading screen's honeycomb of seven coloured tiles on a dark rounded square.
/// Drawn afresh at every size so small icons stay crisp; below 32 pixels three larger tiles replace the seven.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes of the freedesktop icon theme folders the game ships in.</summary>
    public static readonly int[] SIZES = [16, 32, 48, 64, 128, 256];

    public static readonly SKColor BACKGROUND = SKColor.Parse("#14263B");

    // The loading honeycomb's colours: the centre first, then around it from the top, clockwise.
    private static readonly SKColor[] TILES =
    [
        SKColor.Parse("#F2B33D"), SKColor.Parse("#E46A5A"), SKColor.Parse("#2FA4A9"), SKColor.Parse("#F0D35B"),
        SKColor.Parse("#C77DBA"), SKColor.Parse("#9BC25B"), SKColor.Parse("#6C8FD6"),
    ];

    /// <summary>Where an icon of <paramref name="size"/> pixels goes under the theme folder.</summary>
    public static string ThemePath(int size) => Path.Combine($"{size}x{size}", "apps", "quorvel.png");

    public static SKBitmap Render(int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);

        float inset = size * 0.03f;
        float corner = size * 0.2f;
        var square = new SKRect(inset, inset, size - inset, size - inset);
        using (SKShader shade = Scene.Vertical(square.Top, square.Bottom, [Colors.Shade(BACKGROUND, 0.12f), BACKGROUND]))
        using (SKPaint paint = Scene.Fill(shade))
        {
            canvas.DrawRoundRect(square, corner, corner, paint);
        }

        bool small = size < 32;
        float gap = MathF.Max(1f, size * 0.025f);
        float centre = size / 2f;
        if (small)
        {
            // Three tiles meeting at the middle, each a third of the square wide.
            float radius = size * 0.215f;
            float distance = (radius * MathF.Sqrt(3f) + gap) / MathF.Sqrt(3f);
            for (int i = 0; i < 3; i++)
            {
                float angle = (-90f + (i * 120f)) * MathF.PI / 180f;
                Tile(canvas, centre + (distance * MathF.Cos(angle)), centre + (distance * MathF.Sin(angle)), radius - (gap / 2f), TILES[i * 2]);
            }
        }
        else
        {
            // Flat-topped tiles: neighbours sit a tile's height apart, every sixty degrees from straight up.
            float radius = size * 0.14f;
            float step = (radius * MathF.Sqrt(3f)) + gap;
            Tile(canvas, centre, centre, radius - (gap / 2f), TILES[0]);
            for (int i = 0; i < 6; i++)
            {
                float angle = (-90f + (i * 60f)) * MathF.PI / 180f;
                Tile(canvas, centre + (step * MathF.Cos(angle)), centre + (step * MathF.Sin(angle)), radius - (gap / 2f), TILES[1 + i]);
            }
        }

        canvas.Flush();
        return bitmap;
    }

    private static void Tile(SKCanvas canvas, float x, float y, float radius, SKColor color)
    {
        using var builder = new SKPathBuilder();
        for (int corner = 0; corner < 6; corner++)
        {
            float angle = corner * MathF.PI / 3f;
            var p = new SKPoint(x + (radius * MathF.Cos(angle)), y + (radius * MathF.Sin(angle)));
            if (corner == 0)
            {
                builder.MoveTo(p);
            }
            else
            {
                builder.LineTo(p);
            }
        }

        builder.Close();
        using SKPath hex = builder.Detach();
        using SKShader light = Scene.Vertical(y - radius, y + radius, [Colors.Shade(color, 0.08f), Colors.Shade(color, -0.06f)]);
        using SKPaint paint = Scene.Fill(light);
        canvas.DrawPath(hex, paint);
    }
}
