/*
 * Checks SkiaImageDecoder by encoding known pixels with Skia in memory and decoding the bytes
 * again, so no image files are needed. A success gives the size and four bytes per pixel with
 * straight alpha, top row first. A failure returns false with a reason and an empty array.
 */
using Quorvel.Desktop;
using SkiaSharp;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

[Collection(WindowCollection.NAME)]
public sealed class SkiaImageDecoderTests
{
    // 3 × 2: the top row red, green, half-transparent orange; the bottom row blue, white, clear.
    private static readonly byte[] s_pixels =
    [
        255, 0, 0, 255, 0, 255, 0, 255, 240, 120, 30, 128,
        0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 0,
    ];

    /// <summary>
    /// The array stays pinned until encoding is done, because the pixmap holds just a pointer to
    /// it; ToArray then copies the result out before the Skia data is disposed.
    /// </summary>
    private static unsafe byte[] Encode(SKEncodedImageFormat format, int quality = 100)
    {
        var info = new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = s_pixels)
        {
            // A row is 12 bytes: 3 pixels of 4 bytes.
            using var pixmap = new SKPixmap(info, (nint)p, 12);
            using SKData data = pixmap.Encode(format, quality) ?? throw new InvalidOperationException($"{format} encoding is not available");
            return data.ToArray();
        }
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public void DecodesLosslessImagesToStraightRgbaTopRowFirst(SKEncodedImageFormat format)
    {
        Assert.True(new SkiaImageDecoder().TryDecode(Encode(format), out int w, out int h, out byte[] rgba, out string? error), error);
        Assert.Equal((3, 2), (w, h));

        // The orange at half alpha keeps its colour: premultiplied decoding would halve it.
        for (int i = 0; i < s_pixels.Length; i++)
        {
            // Finds the alpha of the pixel that byte i belongs to: for i = 9 it is byte 8 + 3 =
            // 11. Clear pixels are skipped because their colour is invisible and may not survive
            // encoding.
            if (s_pixels[i - (i % 4) + 3] == 0)
            {
                continue;
            }

            // A difference of 2 leaves room for rounding, while premultiplied orange would have
            // red near 120 instead of 240.
            Assert.True(Math.Abs(s_pixels[i] - rgba[i]) <= 2, $"byte {i}: expected {s_pixels[i]}, got {rgba[i]}");
        }

        // Byte 23 is the alpha of the clear last pixel, which the loop passed over.
        Assert.Equal(0, rgba[23]);
    }

    [Fact]
    public void DecodesJpeg()
    {
        Assert.True(new SkiaImageDecoder().TryDecode(Encode(SKEncodedImageFormat.Jpeg, 95), out int w, out int h, out byte[] rgba, out string? error), error);
        Assert.Equal((3, 2, 24), (w, h, rgba.Length));
        // JPEG is lossy and stores no alpha, so colours are not compared, but each of the six
        // pixels must come out opaque.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(255, rgba[(i * 4) + 3]));
    }

    [Fact]
    public void BrokenDataFailsWithAReasonInsteadOfThrowing()
    {
        var decoder = new SkiaImageDecoder();
        byte[] png = Encode(SKEncodedImageFormat.Png);
        // Half a PNG still has a valid signature, so it gets past a check of the format that the
        // garbage would fail.
        byte[] truncated = png[..(png.Length / 2)];
        byte[] garbage = [.. "not an image at all"u8];

        foreach (byte[] data in new[] { garbage, truncated, [] })
        {
            Assert.False(decoder.TryDecode(data, out _, out _, out byte[] rgba, out string? error));
            Assert.False(string.IsNullOrWhiteSpace(error));
            Assert.Empty(rgba);
        }
    }

    /// <summary>
    /// Tests the limit from both sides and on both axes. 16383 is the longest side WebP can hold,
    /// and one pixel of height shows that a small area does not excuse a long side.
    /// </summary>
    [Theory]
    [InlineData(SkiaImageDecoder.MAX_SIDE, 2, true)]
    [InlineData(SkiaImageDecoder.MAX_SIDE + 1, 2, false)]
    [InlineData(2, SkiaImageDecoder.MAX_SIDE + 1, false)]
    [InlineData(16383, 1, false)]
    public void ADeclaredSizeFarBeyondWhatTheGameDraws_IsRefusedBeforeAnyPixelIsDecoded(int width, int height, bool decodes)
    {
        // A flat colour compresses to a few hundred bytes whatever the size it declares.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(SKColors.Teal);
        using SKData encoded = bitmap.Encode(SKEncodedImageFormat.Webp, 100);

        bool ok = new SkiaImageDecoder().TryDecode(encoded.ToArray(), out int w, out int h, out byte[] rgba, out string? error);

        Assert.Equal(decodes, ok);
        if (decodes)
        {
            Assert.Equal((width, height), (w, h));
        }
        else
        {
            // The reason names the size the file declares.
            Assert.Equal($"unsupported image size {width}×{height}", error);
            Assert.Empty(rgba);
        }
    }
}
