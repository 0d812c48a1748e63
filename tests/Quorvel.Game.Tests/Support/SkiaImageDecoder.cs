/*
 * Decodes image bytes to RGBA pixels through SkiaSharp, and encodes small WebP gradients for tests
 * to use as input.
 */
using Quorvel.Engine;
using SkiaSharp;

namespace Quorvel.Game.Tests;

/// <summary>Decodes pictures the way the desktop backend does, so bundle tests see real WebP handling.</summary>
internal sealed class SkiaImageDecoder : IImageDecoder
{
    public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string? error)
    {
        // Set before any early return, so a failed decode leaves a zero size and an empty array
        // next to its error text.
        width = height = 0;
        rgba = [];
        using SKData skData = SKData.CreateCopy(data);
        using SKCodec? codec = SKCodec.Create(skData);
        if (codec == null)
        {
            error = "unknown image format";
            return false;
        }

        // Asks the codec for four bytes per pixel in R, G, B, A order with unpremultiplied alpha,
        // whatever layout the file itself uses.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        SKCodecResult result = codec.GetPixels(info, bitmap.GetPixels());
        // Incomplete input counts as success, so a truncated file still yields a picture of full
        // size.
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            error = result.ToString();
            return false;
        }

        width = info.Width;
        height = info.Height;
        rgba = bitmap.GetPixelSpan().ToArray();
        error = null;
        return true;
    }

    /// <summary>A small picture as WebP: a colour gradient so a decoded pixel can be checked.</summary>
    public static byte[] EncodeWebP(int width, int height, byte red = 200)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Red is constant, green rises with x and blue with y: at width 8, x = 3 gives 3 *
                // 255 / 7 = 109. Math.Max avoids a division by zero when a side is one pixel long.
                bitmap.SetPixel(x, y, new SKColor(red, (byte)(x * 255 / Math.Max(1, width - 1)), (byte)(y * 255 / Math.Max(1, height - 1)), 255));
            }
        }

        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData encoded = image.Encode(SKEncodedImageFormat.Webp, 100);
        return encoded.ToArray();
    }
}
