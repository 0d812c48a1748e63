/*
 * Shrinks pictures to thumbnails and lays them out, row by row, on one dark sheet with a label
 * under each, returned as PNG bytes. Thumbnail fits a picture into the fixed cell size, and Build
 * places such thumbnails at their own size without scaling them again, so a caller makes the
 * thumbnails first. Build leaves the thumbnails undisposed, and the bitmap from Thumbnail belongs
 * to its caller.
 */
using SkiaSharp;

namespace Quorvel.Content.Painting;

/// <summary>A grid of small copies of pictures, each with its name, for judging a set at a glance.</summary>
public static class ContactSheet
{
    public const int THUMB_WIDTH = 112;
    public const int THUMB_HEIGHT = 84;
    private const int PADDING = 6;
    private const int LABEL_HEIGHT = 14;

    /// <summary>A thumbnail that fits the cell, keeping the picture's proportions.</summary>
    public static SKBitmap Thumbnail(SKBitmap picture)
    {
        // The tighter side decides: 1024 by 512 gives min(0.109, 0.164), so 112 by 56. Nothing
        // caps the scale at 1, so a tiny picture is enlarged.
        float scale = Math.Min((float)THUMB_WIDTH / picture.Width, (float)THUMB_HEIGHT / picture.Height);
        int width = Math.Max(1, (int)MathF.Round(picture.Width * scale));
        int height = Math.Max(1, (int)MathF.Round(picture.Height * scale));
        var thumb = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(thumb);
        using SKImage image = SKImage.FromBitmap(picture);
        canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return thumb;
    }

    public static byte[] Build(IReadOnlyList<(string label, SKBitmap thumb)> items, int columns)
    {
        // The outer Max keeps the division below valid for an empty list: one column, no rows, and
        // a blank sheet of 124 by 6 pixels.
        columns = Math.Max(1, Math.Min(columns, items.Count));
        // Rounds up, so a part-filled last row still gets its space: 23 items in 5 columns need 5
        // rows.
        int rows = (items.Count + columns - 1) / columns;
        int cellWidth = THUMB_WIDTH + PADDING;
        int cellHeight = THUMB_HEIGHT + LABEL_HEIGHT + PADDING;
        int width = (columns * cellWidth) + PADDING;
        int height = (rows * cellHeight) + PADDING;
        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(new SKColor(38, 36, 44));
            using var font = new SKFont(SKTypeface.Default, 10f);
            using var text = new SKPaint { Color = new SKColor(230, 226, 236), IsAntialias = true };
            for (int i = 0; i < items.Count; i++)
            {
                int column = i % columns;
                int row = i / columns;
                float left = PADDING + (column * cellWidth);
                float top = PADDING + (row * cellHeight);
                SKBitmap thumb = items[i].thumb;
                float x = left + ((THUMB_WIDTH - thumb.Width) / 2f);
                float y = top + ((THUMB_HEIGHT - thumb.Height) / 2f);
                using (SKImage image = SKImage.FromBitmap(thumb))
                {
                    canvas.DrawImage(image, x, y, new SKSamplingOptions(SKFilterMode.Nearest), null);
                }

                // The baseline sits 3 pixels above the bottom of the label strip, leaving room for
                // descenders. Text is neither cut nor wrapped, so a long label runs into its
                // neighbours.
                canvas.DrawText(items[i].label, left + (THUMB_WIDTH / 2f), top + THUMB_HEIGHT + LABEL_HEIGHT - 3, SKTextAlign.Center, font, text);
            }
        }

        using SKPixmap pixmap = sheet.PeekPixels();
        using SKData data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("the contact sheet could not be encoded");
        return data.ToArray();
    }
}
