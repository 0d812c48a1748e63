using SkiaSharp;

namespace Quorvel.Desktop;

/// <summary>
/// Turns a photo into a picture to play, with SkiaSharp: upright as the camera's orientation tag says, in sRGB,
/// its first frame, flattened on white and no longer than a given long side. The content builder's import and
/// the game's own pictures both read photos through here, so the two agree.
/// </summary>
public static class SkiaPictures
{
    /// <summary>
    /// Decodes and fits a picture. JPEG decodes at a reduced size when that is still at least the wanted long
    /// side, so a large photo never needs all its pixels in memory. Throws <see cref="InvalidDataException"/>
    /// with a short reason when the file is not a picture, is damaged, or would take more than
    /// <paramref name="maxDecodedPixels"/> pixels to decode.
    /// </summary>
    public static SKBitmap DecodeUpright(ReadOnlySpan<byte> data, int maxLongSide, long maxDecodedPixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLongSide, 1);
        using SKData skData = SKData.CreateCopy(data);
        using SKCodec codec = SKCodec.Create(skData) ?? throw new InvalidDataException("not a picture that can be read");
        SKImageInfo declared = codec.Info;
        if (declared.Width <= 0 || declared.Height <= 0)
        {
            throw new InvalidDataException("the picture has no pixels");
        }

        SKSizeI size = DecodeSize(codec, maxLongSide);
        if ((long)size.Width * size.Height > maxDecodedPixels)
        {
            throw new InvalidDataException($"the picture is too large ({declared.Width} × {declared.Height} pixels)");
        }

        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul, SKColorSpace.CreateSrgb());
        using var raw = new SKBitmap(info);
        if (raw.GetPixels() == IntPtr.Zero)
        {
            throw new InvalidDataException($"the picture is too large ({declared.Width} × {declared.Height} pixels)");
        }

        // Frame 0 of an animation; a file cut short counts as damaged, as half a picture makes a poor puzzle.
        SKCodecResult result = codec.GetPixels(info, raw.GetPixels(), new SKCodecOptions(0));
        if (result != SKCodecResult.Success)
        {
            throw new InvalidDataException(result == SKCodecResult.IncompleteInput ? "the picture is cut short" : $"the picture is damaged ({result})");
        }

        return Fit(raw, codec.EncodedOrigin, maxLongSide);
    }

    /// <summary>The declared size with the orientation applied (width and height swapped for a camera held upright).</summary>
    public static SKSizeI UprightSize(SKCodec codec)
    {
        ArgumentNullException.ThrowIfNull(codec);
        SKImageInfo info = codec.Info;
        return Swaps(codec.EncodedOrigin) ? new SKSizeI(info.Height, info.Width) : new SKSizeI(info.Width, info.Height);
    }

    /// <summary>
    /// Upright, on white and at most <paramref name="maxLongSide"/> on its long side (never enlarged), scaled with
    /// a Mitchell filter in one pass with the turn.
    /// </summary>
    public static SKBitmap Fit(SKBitmap raw, SKEncodedOrigin origin, int maxLongSide)
    {
        ArgumentNullException.ThrowIfNull(raw);
        bool swap = Swaps(origin);
        int uprightWidth = swap ? raw.Height : raw.Width;
        int uprightHeight = swap ? raw.Width : raw.Height;
        float scale = Math.Min(1f, maxLongSide / (float)Math.Max(uprightWidth, uprightHeight));
        int width = Math.Max(1, (int)MathF.Round(uprightWidth * scale));
        int height = Math.Max(1, (int)MathF.Round(uprightHeight * scale));
        var fitted = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(fitted);
        canvas.Clear(SKColors.White);
        canvas.Scale(width / (float)uprightWidth, height / (float)uprightHeight);
        canvas.Concat(OriginMatrix(origin, raw.Width, raw.Height));
        using SKImage image = SKImage.FromBitmap(raw);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKCubicResampler.Mitchell), null);
        canvas.Flush();
        return fitted;
    }

    /// <summary>The smallest size the codec decodes to natively that still reaches the wanted long side.</summary>
    private static SKSizeI DecodeSize(SKCodec codec, int maxLongSide)
    {
        SKSizeI full = codec.Info.Size;
        if (codec.EncodedFormat != SKEncodedImageFormat.Jpeg || Math.Max(full.Width, full.Height) <= maxLongSide)
        {
            return full;
        }

        SKSizeI best = full;
        for (int eighths = 1; eighths < 8; eighths++)
        {
            SKSizeI scaled = codec.GetScaledDimensions(eighths / 8f);
            if (Math.Max(scaled.Width, scaled.Height) >= maxLongSide && (long)scaled.Width * scaled.Height < (long)best.Width * best.Height)
            {
                best = scaled;
            }
        }

        return best;
    }

    private static bool Swaps(SKEncodedOrigin origin) =>
        origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;

    /// <summary>Maps the stored pixels onto the upright picture the way the orientation tag says the camera was held.</summary>
    private static SKMatrix OriginMatrix(SKEncodedOrigin origin, int w, int h) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        _ => SKMatrix.Identity,
    };
}
