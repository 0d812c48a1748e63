/*
 * Converts pictures between encoded bytes and RGBA arrays through SkiaSharp, in buffers of exactly
 * width × height × 4 bytes with no padding between rows. Decoding has two routes: TryDecode
 * returns an image at its stored size and orientation, while TryDecodePicture goes through
 * SkiaPictures, which turns, shrinks and flattens it. TryReadHeader reports the upright size
 * without decoding pixels. Encode and PngWriter go the other way, from raw rows to a compressed
 * file. Nothing is kept between calls.
 */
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

    /// <summary>The quality of stored photos, as the shipped pictures are packed.</summary>
    public const float WEBP_QUALITY = 82f;

    /// <summary>
    /// Does not apply the orientation tag, so a photo stored sideways comes out sideways. On
    /// failure the size is 0 × 0, the array is empty and the error says why.
    /// </summary>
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
            // Checked on the header alone, before the pixel array exists. A side of 4096 passes
            // and 4097 does not, so the array is at most 4096 × 4096 × 4 bytes, or 64 MiB.
            if (source.Width <= 0 || source.Height <= 0 || source.Width > MAX_SIDE || source.Height > MAX_SIDE)
            {
                error = $"unsupported image size {source.Width}×{source.Height}";
                return false;
            }

            var info = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            byte[] pixels = new byte[info.BytesSize];
            SKCodecResult result;
            // Pinned because the codec writes through a raw pointer, and the garbage collector
            // must not move the array meanwhile.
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

            // Set only after a full decode, so a failed one never hands out a size without its
            // pixels.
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

    /// <summary>
    /// The size has the orientation applied: 4000 × 3000 stored with a quarter turn reads as 3000 ×
    /// 4000. It is not held to MAX_SIDE, and a frame count of 0 is reported as 1.
    /// </summary>
    public bool TryReadHeader(ReadOnlySpan<byte> data, out ImageHeader header, out string? error)
    {
        header = default;
        if (data.IsEmpty)
        {
            error = "the file is empty";
            return false;
        }

        using SKData skData = SKData.CreateCopy(data);
        using SKCodec? codec = SKCodec.Create(skData);
        if (codec == null)
        {
            error = "not a picture that can be read";
            return false;
        }

        SKSizeI upright = SkiaPictures.UprightSize(codec);
        header = new ImageHeader(upright.Width, upright.Height, codec.EncodedFormat.ToString().ToLowerInvariant(), Math.Max(1, codec.FrameCount));
        error = null;
        return true;
    }

    /// <summary>
    /// Bad picture data arrives as InvalidDataException and becomes the error text. A maxLongSide
    /// below 1 is a caller's mistake, and its exception passes through.
    /// </summary>
    public unsafe bool TryDecodePicture(ReadOnlySpan<byte> data, int maxLongSide, long maxDecodedPixels, out int width, out int height, out byte[] rgba, out string? error)
    {
        width = height = 0;
        rgba = [];
        try
        {
            using SKBitmap fitted = SkiaPictures.DecodeUpright(data, maxLongSide, maxDecodedPixels);
            var info = new SKImageInfo(fitted.Width, fitted.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            byte[] pixels = new byte[info.BytesSize];
            fixed (byte* p = pixels)
            {
                using SKPixmap source = fitted.PeekPixels();
                // Converts the premultiplied bitmap to straight alpha while copying. The pixmap
                // only views the bitmap's memory, so the bitmap must outlive this call.
                if (!source.ReadPixels(info, (nint)p, info.RowBytes, 0, 0))
                {
                    error = "the picture could not be read back";
                    return false;
                }
            }

            width = info.Width;
            height = info.Height;
            rgba = pixels;
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    public unsafe byte[]? Encode(ReadOnlySpan<byte> rgba, int width, int height, ImageEncoding encoding)
    {
        // Skia reads height rows of width × 4 bytes through a bare pointer, so the length must
        // match first: 2 × 3 pixels need 24 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            return null;
        }

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = rgba)
        {
            // The pixmap points at the caller's rows without copying them, so encoding has to
            // finish inside the fixed block. An encoder failure gives null, like bad dimensions.
            using var pixmap = new SKPixmap(info, (nint)p, width * 4);
            using SKData? encoded = encoding == ImageEncoding.WebP
                ? pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossy, WEBP_QUALITY))
                : pixmap.Encode(SKEncodedImageFormat.Png, 100);
            return encoded?.ToArray();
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
            // Encoded before the file is created, so a failure here leaves an existing file as it
            // was.
            using var pixmap = new SKPixmap(info, (nint)p, width * 4);
            using SKData? png = pixmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new IOException("PNG encoding failed");
            // The full path gives a bare file name a folder too, namely the current directory.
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
