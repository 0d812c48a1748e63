using Quorvel.Engine;
using SkiaSharp;

namespace Quorvel.Desktop;

/// <summary>Decodes PNG, JPEG and WebP with SkiaSharp into straight (not premultiplied) RGBA rows, top row first.</summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    /// <summary>
    /// The longest side decoded. The game's pictures are 1024 px and its sprites smaller; four times that is room
    /// for any picture a player imports, while a tiny forged header can no longer ask for 256 MB of pixels.
    /// </summary>
    public const int MAX_SIDE = 4096;

    public unsafe bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string? error)
    {
        width = 0;
        height = 0;
        rgba = [];
        if (data.IsEmpty)
        {
            error = "no data";
            return false;
        }

        try
        {
            using SKData skData = SKData.CreateCopy(data);
            using SKCodec? codec = SKCodec.Create(skData);
            if (codec == null)
            {
                error = "not a PNG, JPEG or WebP image";
                return false;
            }

            SKImageInfo source = codec.Info;
            if (source.Width <= 0 || source.Height <= 0 || source.Width > MAX_SIDE || source.Height > MAX_SIDE)
            {
                error = $"unsupported image size {source.Width}×{source.Height}";
                return false;
            }

            var info = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            byte[] pixels = new byte[info.BytesSize];
            SKCodecResult result;
            fixed (byte* p = pixels)
            {
                result = codec.GetPixels(info, (nint)p);
            }

            // A truncated file counts as broken: half a picture is worse than a clear warning.
            if (result != SKCodecResult.Success)
            {
                error = $"decoding failed ({result})";
                return false;
            }

            width = info.Width;
            height = info.Height;
            rgba = pixels;
            error = null;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
            return false;
        }
    }
}

/// <summary>Writes RGBA rows (top row first) as a PNG file.</summary>
public static class PngWriter
{
    public static unsafe void Save(string path, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(rgba.Length, width * height * 4, nameof(rgba));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = rgba)
        {
            using var pixmap = new SKPixmap(info, (nint)p, width * 4);
            using SKData? png = pixmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new IOException("PNG encoding failed");
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using FileStream file = File.Create(path);
            png.SaveTo(file);
        }
    }
}
