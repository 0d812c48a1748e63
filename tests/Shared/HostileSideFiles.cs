using System.Text;

namespace Quorvel.Testing;

/// <summary>
/// The ways a file kept beside the profile turns up spoilt: edited by hand with a key twice or a value of the wrong
/// kind, grown huge, replaced by a folder, overwritten with bytes that are no text, or emptied.
/// </summary>
public static class HostileSideFiles
{
    public const string REPEATED_KEY = "repeated key";
    public const string WRONG_KIND = "wrong kind";
    public const string HUGE = "60 MB";
    public const string FOLDER = "a directory";
    public const string GARBAGE = "garbage";
    public const string EMPTY = "empty";

    public static readonly string[] ALL = [REPEATED_KEY, WRONG_KIND, HUGE, FOLDER, GARBAGE, EMPTY];

    /// <summary>The kinds as rows of a test table.</summary>
    public static IEnumerable<object[]> Kinds => ALL.Select(k => new object[] { k });

    /// <summary>Spoils <paramref name="path"/> the given way; <paramref name="wrongKind"/> is the file's own content with a value of the wrong kind.</summary>
    public static void Write(string path, string kind, string wrongKind)
    {
        switch (kind)
        {
            case REPEATED_KEY:
                // Sound JSON to a lenient reader, but the second "b" throws in a node tree on first look-up.
                File.WriteAllText(path, """{ "a": 1, "b": [], "b": {} }""");
                break;
            case WRONG_KIND:
                File.WriteAllText(path, wrongKind);
                break;
            case HUGE:
                using (var stream = new FileStream(path, FileMode.Create))
                {
                    byte[] start = Encoding.UTF8.GetBytes("{ \"a\": \"");
                    stream.Write(start);
                    stream.SetLength(60L * 1024 * 1024);
                }

                break;
            case FOLDER:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "not the file");
                break;
            case GARBAGE:
                File.WriteAllBytes(path, [0x7B, 0x22, 0xFF, 0xFE, 0x00, 0x9C, 0xC3, 0x28, 0x22, 0x3A]);
                break;
            case EMPTY:
                File.WriteAllBytes(path, []);
                break;
            default:
                throw new ArgumentException($"no such spoilt file: {kind}", nameof(kind));
        }
    }

    /// <summary>The copies of <paramref name="path"/> set aside as unreadable.</summary>
    public static string[] SetAside(string path) =>
        Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".unreadable-*");
}
