using System.Globalization;
using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Makes one of the player's files into a picture to play, off the main thread: reads it, checks it against
/// the limits, decodes it upright and fitted, cuts it, and writes the picture, its puzzle, its thumbnail and
/// its description into a staging folder beside the others. Nothing outside that folder is touched; the
/// gallery moves it into place on the main thread. Every refusal names its reason; the folder is gone then.
/// </summary>
public static class PictureImport
{
    /// <summary>Why a file was not added; each has its message in the string tables.</summary>
    public enum Outcome
    {
        ADDED,
        NOT_A_PICTURE,
        EMPTY,
        DAMAGED,
        FILE_TOO_BIG,
        TOO_MANY_PIXELS,
        TOO_SMALL,
        MISSING,
        FOLDER,
        UNREADABLE,
        NOT_SAVED,
        DUPLICATE,
        GALLERY_FULL,
        NOT_CUT,
    }

    /// <summary>What an import came to; the picture and its staging folder only when it was added.</summary>
    public sealed record Result(Outcome outcome, string path, OwnPicture? picture = null, string? stagingFolder = null, RgbaImage? thumbnail = null, string? detail = null);

    /// <summary>Called before each file written (tests make it throw, as a full or read-only disk would).</summary>
    internal static Action<string>? writeHook { get; set; }

    /// <summary>The string id of each outcome's message; each takes the file's name as {0}.</summary>
    public static string MessageID(Outcome outcome) => outcome switch
    {
        Outcome.ADDED => "pictureAdded",
        Outcome.NOT_A_PICTURE => "pictureErrorNotPicture",
        Outcome.EMPTY => "pictureErrorEmpty",
        Outcome.DAMAGED => "pictureErrorDamaged",
        Outcome.FILE_TOO_BIG => "pictureErrorFileTooBig",
        Outcome.TOO_MANY_PIXELS => "pictureErrorTooManyPixels",
        Outcome.TOO_SMALL => "pictureErrorTooSmall",
        Outcome.MISSING => "pictureErrorMissing",
        Outcome.FOLDER => "pictureErrorFolder",
        Outcome.UNREADABLE => "pictureErrorUnreadable",
        Outcome.NOT_SAVED => "pictureErrorNotSaved",
        Outcome.DUPLICATE => "pictureErrorDuplicate",
        Outcome.GALLERY_FULL => "pictureErrorGalleryFull",
        _ => "pictureErrorNotCut",
    };

    /// <summary>
    /// Imports one file. <paramref name="known"/> holds the ids already in the gallery; <paramref name="count"/>
    /// how many pictures it holds. Never throws for anything the file or the disk can do.
    /// </summary>
    public static Result Run(string path, string dataFolder, IImageDecoder decoder, IReadOnlySet<string> known, int count, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        ArgumentNullException.ThrowIfNull(known);
        if (count >= OwnPictures.MAX_PICTURES)
        {
            return new Result(Outcome.GALLERY_FULL, path);
        }

        Result? refused = Read(path, out byte[] data);
        if (refused != null)
        {
            return refused;
        }

        string id = OwnPictures.IdOf(data);
        if (known.Contains(id))
        {
            return new Result(Outcome.DUPLICATE, path, new OwnPicture { id = id });
        }

        if (!decoder.TryReadHeader(data, out ImageHeader header, out string? headerError))
        {
            return new Result(Outcome.NOT_A_PICTURE, path, detail: headerError);
        }

        if (header.width > OwnPictures.MAX_DECLARED_SIDE || header.height > OwnPictures.MAX_DECLARED_SIDE
            || (long)header.width * header.height > OwnPictures.MAX_DECLARED_PIXELS)
        {
            return new Result(Outcome.TOO_MANY_PIXELS, path, detail: $"{header.width} × {header.height}");
        }

        if (Math.Min(header.width, header.height) < OwnPictures.MIN_SIDE)
        {
            return new Result(Outcome.TOO_SMALL, path, detail: $"{header.width} × {header.height}");
        }

        if (!decoder.TryDecodePicture(data, OwnPictures.MAX_LONG_SIDE, OwnPictures.MAX_DECODED_PIXELS, out int width, out int height, out byte[] rgba, out string? decodeError))
        {
            bool tooLarge = decodeError != null && decodeError.Contains("too large", StringComparison.Ordinal);
            return new Result(tooLarge ? Outcome.TOO_MANY_PIXELS : Outcome.DAMAGED, path, detail: decodeError);
        }

        // A long strip fits the long side but leaves too few pixels across for a board.
        if (Math.Min(width, height) < OwnPictures.MIN_SIDE / 2)
        {
            return new Result(Outcome.TOO_SMALL, path, detail: $"{width} × {height} once fitted");
        }

        var picture = new OwnPicture
        {
            id = id,
            name = OwnPictures.NameOf(path),
            difficulty = OwnPictures.DEFAULT_DIFFICULTY,
            seed = 1,
            width = width,
            height = height,
            added = now.ToUniversalTime().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture),
        };
        PuzzleProperties puzzle;
        try
        {
            puzzle = OwnPictures.Cut(picture, picture.difficulty, picture.seed);
        }
        catch (PuzzleCutException e)
        {
            return new Result(Outcome.NOT_CUT, path, detail: e.Message);
        }

        picture.pieces = puzzle.pieces?.Length ?? 0;
        var fitted = new RgbaImage(width, height, rgba);
        RgbaImage thumbnail = PictureRaster.Thumbnail(fitted);
        byte[]? webp = decoder.Encode(rgba, width, height, ImageEncoding.WebP);
        byte[]? thumb = decoder.Encode(thumbnail.pixels, thumbnail.width, thumbnail.height, ImageEncoding.WebP);
        if (webp == null || thumb == null)
        {
            return new Result(Outcome.NOT_SAVED, path, detail: "the picture could not be encoded");
        }

        byte[] document = Encoding.UTF8.GetBytes(PuzzleCutter.ToText(puzzle));
        picture.bytes = webp.Length + thumb.Length + document.Length;
        byte[] about = Encoding.UTF8.GetBytes(picture.Serialize().ToJsonString());
        picture.bytes += about.Length;

        string staging = Path.Combine(OwnPictures.Folder(dataFolder), OwnPictures.STAGING_PREFIX + id + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(staging);
            Write(Path.Combine(staging, OwnPictures.PICTURE_FILE), webp);
            Write(Path.Combine(staging, OwnPictures.PUZZLE_FILE), document);
            Write(Path.Combine(staging, OwnPictures.THUMBNAIL_FILE), thumb);
            Write(Path.Combine(staging, OwnPictures.ABOUT_FILE), about);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RemoveFolder(staging);
            return new Result(Outcome.NOT_SAVED, path, detail: e.Message);
        }

        return new Result(Outcome.ADDED, path, picture, staging, thumbnail);
    }

    /// <summary>Deletes a folder and everything in it, quietly: what cannot be removed now is removed at the next start.</summary>
    public static void RemoveFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Gallery] Could not remove '{folder}': {e.Message}");
        }
    }

    private static void Write(string file, byte[] data)
    {
        writeHook?.Invoke(file);
        using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(data);
        stream.Flush(flushToDisk: true);
    }

    // The whole file is read at once, so a file that vanishes or changes later no longer matters.
    private static Result? Read(string path, out byte[] data)
    {
        data = [];
        try
        {
            if (Directory.Exists(path))
            {
                return new Result(Outcome.FOLDER, path);
            }

            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return new Result(Outcome.MISSING, path);
            }

            if (info.Length > OwnPictures.MAX_FILE_BYTES)
            {
                return new Result(Outcome.FILE_TOO_BIG, path, detail: $"{info.Length} bytes");
            }

            if (info.Length == 0)
            {
                return new Result(Outcome.EMPTY, path);
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > OwnPictures.MAX_FILE_BYTES)
            {
                return new Result(Outcome.FILE_TOO_BIG, path, detail: $"{stream.Length} bytes");
            }

            data = new byte[stream.Length];
            stream.ReadExactly(data);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Result(Outcome.MISSING, path);
        }
        catch (EndOfStreamException)
        {
            // Shrunk while being read: what is left is not the file that was dropped.
            return new Result(Outcome.DAMAGED, path, detail: "the file changed while it was read");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Result(Outcome.UNREADABLE, path, detail: e.Message);
        }

        return data.Length == 0 ? new Result(Outcome.EMPTY, path) : null;
    }
}
