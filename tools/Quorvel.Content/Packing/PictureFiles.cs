using Quorvel.Content.Cli;
using SkiaSharp;

namespace Quorvel.Content.Packing;

/// <summary>Reading the player's own pictures and writing pictures into bundles.</summary>
public static class PictureFiles
{
    /// <summary>Pictures are kept at most this many pixels on their long side: about one pixel per layout unit on a full board.</summary>
    public const int MAX_LONG_SIDE = 1024;

    public const float WEBP_QUALITY = 82f;

    public static IReadOnlyList<string> extensions { get; } = [".png", ".jpg", ".jpeg", ".webp"];

    public static bool IsPicture(string path) => extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>The pictures of a folder (not its sub-folders) by name, in ordinal order so every machine cuts them alike.</summary>
    public static List<string> InFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentException($"{folder}: no such folder");
        }

        List<string> files = [.. Directory.EnumerateFiles(folder).Where(IsPicture).Order(StringComparer.Ordinal)];
        if (files.Count == 0)
        {
            throw new ContentException($"{folder}: the folder holds no pictures (PNG, JPEG or WebP files)");
        }

        return files;
    }

    /// <summary>
    /// Decodes a picture file upright (a camera's orientation tag is applied) and at most <see cref="MAX_LONG_SIDE"/>
    /// pixels on its long side.
    /// </summary>
    public static SKBitmap Read(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read ({e.Message})", e);
        }

        using SKData data = SKData.CreateCopy(bytes);
        using SKCodec? codec = SKCodec.Create(data);
        if (codec is null)
        {
            throw new ContentException($"{file}: not a picture that can be read (PNG, JPEG or WebP)");
        }

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var raw = new SKBitmap(info);
        SKCodecResult result = codec.GetPixels(info, raw.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            throw new ContentException($"{file}: the picture is damaged ({result})");
        }

        using SKBitmap upright = Orient(raw, codec.EncodedOrigin);
        return Fit(upright);
    }

    /// <summary>A copy no larger than <see cref="MAX_LONG_SIDE"/> on its long side, on an opaque background.</summary>
    public static SKBitmap Fit(SKBitmap picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        float scale = Math.Min(1f, MAX_LONG_SIDE / (float)Math.Max(picture.Width, picture.Height));
        int width = Math.Max(1, (int)MathF.Round(picture.Width * scale));
        int height = Math.Max(1, (int)MathF.Round(picture.Height * scale));
        var fitted = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(fitted);
        canvas.Clear(SKColors.White);
        using SKImage image = SKImage.FromBitmap(picture);
        canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKCubicResampler.Mitchell));
        canvas.Flush();
        return fitted;
    }

    public static byte[] EncodeWebP(SKBitmap picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using SKPixmap pixmap = picture.PeekPixels();
        using SKData data = pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossy, WEBP_QUALITY))
            ?? throw new ContentException("a picture could not be encoded as WebP");
        return data.ToArray();
    }

    /// <summary>Turns decoded pixels the way the file's orientation tag says the camera was held.</summary>
    private static SKBitmap Orient(SKBitmap raw, SKEncodedOrigin origin)
    {
        bool swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        int width = swap ? raw.Height : raw.Width;
        int height = swap ? raw.Width : raw.Height;
        var turned = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(turned);
        canvas.Clear(SKColors.Transparent);
        canvas.SetMatrix(OriginMatrix(origin, raw.Width, raw.Height));
        using SKImage image = SKImage.FromBitmap(raw);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), null);
        canvas.Flush();
        return turned;
    }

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
