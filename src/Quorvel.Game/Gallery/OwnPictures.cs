using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Game;

/// <summary>
/// The limits on the player's own pictures and the small rules around them: how a file's name becomes a
/// picture's name, how a picture is known again, and where its files live in the data folder.
/// </summary>
public static class OwnPictures
{
    /// <summary>Pictures are kept at most this many pixels on their long side: about one pixel per layout unit on a full board.</summary>
    public const int MAX_LONG_SIDE = 1024;

    /// <summary>The most pixels a picture may take while it is decoded (a large JPEG decodes at a reduced size first).</summary>
    public const long MAX_DECODED_PIXELS = 40_000_000;

    /// <summary>The most pixels a file may declare: anything larger is refused before a pixel is decoded.</summary>
    public const long MAX_DECLARED_PIXELS = 150_000_000;

    /// <summary>The longest side a file may declare.</summary>
    public const int MAX_DECLARED_SIDE = 30_000;

    /// <summary>The shortest side a picture needs: smaller ones would be a few pixels per tile.</summary>
    public const int MIN_SIDE = 128;

    /// <summary>The largest file read.</summary>
    public const long MAX_FILE_BYTES = 100L * 1024 * 1024;

    /// <summary>How many own pictures the gallery keeps.</summary>
    public const int MAX_PICTURES = 1000;

    /// <summary>The longest picture name kept; longer names are cut with an ellipsis.</summary>
    public const int MAX_NAME_LENGTH = 40;

    /// <summary>The longest file name shown in a message.</summary>
    public const int MAX_SHOWN_FILE_NAME = 48;

    /// <summary>The difficulty a new picture is first cut at.</summary>
    public const int DEFAULT_DIFFICULTY = 2;

    /// <summary>The world id own pictures are played under (not a shipped world: ids hold no spaces).</summary>
    public const string WORLD_ID = "my pictures";

    public const string FOLDER = "pictures";
    public const string PICTURE_FILE = "picture.webp";
    public const string PUZZLE_FILE = "puzzle.json";
    public const string THUMBNAIL_FILE = "thumbnail.webp";
    public const string ABOUT_FILE = "about.json";

    /// <summary>Folders being filled start with this; one left by a crash is removed at the next start.</summary>
    public const string STAGING_PREFIX = ".adding-";

    /// <summary>Folders being deleted start with this.</summary>
    public const string DELETING_PREFIX = ".deleting-";

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FOLDER);

    public static string PictureFolder(string dataFolder, string id) => Path.Combine(Folder(dataFolder), id);

    /// <summary>A picture is known by its bytes: the same file added twice is the same picture.</summary>
    public static string IdOf(ReadOnlySpan<byte> data)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(data, hash);
        return Convert.ToHexStringLower(hash[..8]);
    }

    /// <summary>Whether a text can be a picture id: 16 lower-case hexadecimal digits, nothing that could walk out of its folder.</summary>
    public static bool IsId(string? id) => id is { Length: 16 } && id.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// A name to show for a file: its name without the extension, control characters turned into spaces, runs of
    /// blanks folded, and cut to <see cref="MAX_NAME_LENGTH"/> with an ellipsis. Never empty.
    /// </summary>
    public static string NameOf(string path)
    {
        string stem = Path.GetFileNameWithoutExtension(path.TrimEnd('/', '\\'));
        return CleanName(stem, MAX_NAME_LENGTH) is { Length: > 0 } name ? name : "Picture";
    }

    /// <summary>A file's name fit for a message: control characters shown as spaces and cut to a readable length.</summary>
    public static string ShownFileName(string path)
    {
        string name = Path.GetFileName(path.TrimEnd('/', '\\'));
        return CleanName(name.Length == 0 ? path : name, MAX_SHOWN_FILE_NAME) is { Length: > 0 } shown ? shown : "?";
    }

    /// <summary>A name the player typed or a file carried, made safe to show and store; empty when nothing is left.</summary>
    public static string CleanName(string text, int maxLength)
    {
        var b = new StringBuilder(Math.Min(text.Length, maxLength + 1));
        bool blank = false;
        foreach (char c in text)
        {
            // Control and formatting characters (a newline, a bidirectional override) would garble the layout.
            bool control = char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;
            if (control || char.IsWhiteSpace(c))
            {
                blank = b.Length > 0;
                continue;
            }

            if (blank)
            {
                b.Append(' ');
                blank = false;
            }

            b.Append(c);
        }

        if (b.Length <= maxLength)
        {
            return b.ToString();
        }

        // Cut between whole characters, never inside a surrogate pair.
        int cut = maxLength - 1;
        if (char.IsHighSurrogate(b[cut - 1]))
        {
            cut--;
        }

        return b.ToString(0, cut).TrimEnd() + "…";
    }

    /// <summary>
    /// Cuts a picture at a difficulty and seed, read back as the game reads a document and held to the puzzle
    /// rules. The cut depends only on the picture's size, so the same three always give the same puzzle.
    /// </summary>
    public static PuzzleProperties Cut(OwnPicture picture, int difficulty, int seed)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var request = new CutRequest(picture.id, PICTURE_FILE, picture.width, picture.height, DifficultyTable.Get(difficulty), (ulong)Math.Max(0, seed));
        PuzzleProperties puzzle = PuzzleCutter.FromText(PuzzleCutter.ToText(PuzzleCutter.Cut(request).puzzle));
        List<string> problems = PuzzleRules.Check(puzzle);
        if (problems.Count > 0)
        {
            throw new PuzzleCutException($"the cut breaks the puzzle rules: {string.Join("; ", problems)}");
        }

        return puzzle;
    }

    /// <summary>A size in bytes as the gallery shows it ("8.4 MB", "640 KB").</summary>
    public static string FormatSize(long bytes) => bytes >= 1024 * 1024
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.0} MB")
        : string.Create(CultureInfo.InvariantCulture, $"{Math.Max(bytes, 0) / 1024} KB");
}
