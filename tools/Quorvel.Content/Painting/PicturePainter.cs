/*
 * Turns a recipe into a finished bitmap and encodes bitmaps as PNG. Paint looks up the theme, lets
 * it draw through a Scene on a white canvas, then passes the bitmap to Finish, which rewrites the
 * pixels in place. Theme and finish use separate random streams, both keyed by seed and theme
 * name.
 */
using SkiaSharp;

namespace Quorvel.Content.Painting;

/// <summary>Paints a picture from its recipe; the same recipe gives the same pixels.</summary>
public static class PicturePainter
{
    public static SKBitmap Paint(PictureRecipe recipe)
    {
        IPictureTheme theme = PictureSet.FindTheme(recipe.theme) ?? throw new ArgumentException($"no theme '{recipe.theme}'", nameof(recipe));
        // Finish relies on this format: four bytes per pixel, red first and blue third. The bitmap
        // is returned undisposed, so the caller owns it.
        var bitmap = new SKBitmap(new SKImageInfo(recipe.width, recipe.height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            var rng = Rng.For((ulong)recipe.seed, recipe.theme);
            using var scene = new Scene(bitmap, canvas, rng, recipe.seed);
            theme.Paint(scene);
            canvas.Flush();
        }

        // A stream of its own keeps the grain and light independent of how many numbers the theme
        // drew.
        Finish(bitmap, Rng.For((ulong)recipe.seed, recipe.theme + "/finish"));
        return bitmap;
    }

    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using SKPixmap pixmap = bitmap.PeekPixels();
        using SKData data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
            ?? throw new InvalidOperationException("the picture could not be encoded");
        return data.ToArray();
    }

    /// <summary>
    /// The last touch on every picture: an opaque alpha channel, a fine grain like paper, a soft darkening
    /// towards the corners and light that falls a little unevenly, brighter and warmer in some places and
    /// cooler in others, so two patches of the same thing in different places differ in colour too.
    /// </summary>
    private static void Finish(SKBitmap bitmap, Rng rng)
    {
        int width = bitmap.Width;
        int height = bitmap.Height;
        Span<byte> pixels = bitmap.GetPixelSpan();
        uint salt = rng.NextUInt();
        float cx = width / 2f;
        float cy = height / 2f;
        // This is the squared distance from centre to corner, so the vignette's ratio reaches 1
        // there and the factor falls to 0.84.
        float maxDistance = (cx * cx) + (cy * cy);
        var light = new Noise(rng.Fork("light"));
        // One noise unit spans 0.45 of the short side, about 346 pixels when that is 768.
        float lightScale = 1f / (Math.Min(width, height) * 0.45f);
        const int LIGHT_STEP = 8;
        int lightColumns = (width / LIGHT_STEP) + 2;
        int lightRows = (height / LIGHT_STEP) + 2;
        var brightness = new float[lightColumns * lightRows];
        var warmth = new float[lightColumns * lightRows];
        for (int ly = 0; ly < lightRows; ly++)
        {
            for (int lx = 0; lx < lightColumns; lx++)
            {
                float px = lx * LIGHT_STEP * lightScale;
                float py = ly * LIGHT_STEP * lightScale;
                brightness[(ly * lightColumns) + lx] = light.Fbm(px, py, 3);
                // The offset reads a distant part of the same noise, so warmth does not follow
                // brightness.
                warmth[(ly * lightColumns) + lx] = light.Fbm(px + 31.7f, py + 17.3f, 3);
            }
        }

        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 4;
                float dx = x - cx;
                float dy = y - cy;
                float vignette = 1f - (0.16f * MathF.Pow(((dx * dx) + (dy * dy)) / maxDistance, 1.4f));
                // The low byte of the hash becomes about -4.5 to 4.5, added equally to the three
                // colour channels.
                float grain = ((Hash((uint)x, (uint)y, salt) & 0xFF) - 127.5f) * 0.035f;
                // Integer division gives each 8 × 8 block one light value, which spares a noise
                // sum per pixel.
                int li = ((y / LIGHT_STEP) * lightColumns) + (x / LIGHT_STEP);
                float lit = vignette * (1f + (0.2f * brightness[li]));
                float warm = 26f * warmth[li];
                for (int c = 0; c < 3; c++)
                {
                    // Warmth moves red and blue in opposite directions: at 0.5, red gains 13, blue
                    // loses 13 and green stays.
                    float shift = c == 0 ? warm : c == 2 ? -warm : 0f;
                    float v = (pixels[i + c] * lit) + shift + grain;
                    // Adding 0.5 makes the cast round to nearest, and the clamp stops bright or
                    // dark values from wrapping.
                    pixels[i + c] = (byte)Math.Clamp(v + 0.5f, 0f, 255f);
                }

                pixels[i + 3] = 255;
            }
        }
    }

    /// <summary>
    /// Mixes position and salt without stored state, so a pixel's grain does not depend on the
    /// order of visits.
    /// </summary>
    private static uint Hash(uint x, uint y, uint salt)
    {
        uint h = (x * 0x8DA6B343u) ^ (y * 0xD8163841u) ^ salt;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }
}
