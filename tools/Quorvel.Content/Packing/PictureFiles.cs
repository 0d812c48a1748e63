using Quorvel.Content.Cli;
using Quorvel.Desktop;
using Quorvel.Game;
using SkiaSharp;

namespace Quorvel.Content.Packing;

/// <summary>Reading the player's own pictures and writing pictures into bundles.</summary>
public static class PictureFiles
{
    /// <summary>Pictures are kept at most this many pixels on their long side: about one pixel per layout unit on a full board.</summary>
    public const int MAX_LONG_SIDE = OwnPictures.MAX_LONG_SIDE;

    /// <summary>The most pixels a picture may take while it is decoded, as in the game.</summary>
    public const long MAX_DECODED_PIXELS = OwnPictures.MAX_DECODED_PIXELS;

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
    /// Decodes a picture file the way the game prepares a player's picture: upright (a camera's orientation tag is
    /// applied), in sRGB, its first frame, on white and at most <see cref="MAX_LONG_SIDE"/> pixels on its long side.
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

        try
        {
            return SkiaPictures.DecodeUpright(bytes, MAX_LONG_SIDE, MAX_DECODED_PIXELS);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"{file}: {e.Message} (PNG, JPEG or WebP)", e);
        }
    }

    public static byte[] EncodeWebP(SKBitmap picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using SKPixmap pixmap = picture.PeekPixels();
        using SKData data = pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossy, WEBP_QUALITY))
            ?? throw new ContentException("a picture could not be encoded as WebP");
        return data.ToArray();
    }
}
