using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Engine;

/// <summary>
/// Downloaded bundles on disk, one file per (address, version stamp). A file is named
/// "{bundle name}.{address hash}.{stamp}.bundle": the name shows which bundle it is, the hash keeps two addresses with
/// the same last segment apart, and every part is reduced to safe characters so no file lands outside the folder.
/// </summary>
public sealed class BundleCache
{
    public const string FILE_EXTENSION = ".bundle";
    internal const string DOWNLOAD_EXTENSION = ".download";
    internal const string PART_EXTENSION = ".part";

    private const int MAX_NAME_LENGTH = 64;
    private const int URL_HASH_LENGTH = 16;
    private const string FALLBACK_NAME = "bundle";

    public BundleCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this.folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(this.folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not create the bundle cache folder '{this.folder}': {e.Message}");
        }
    }

    public string folder { get; }

    /// <summary>Kept for callers that switch it; the cache stores every bundle exactly as downloaded either way.</summary>
    public bool compressionEnabled { get; set; } = true;

    /// <summary>The limits applied when cached bundles are opened.</summary>
    public BundleLimits limits { get; set; } = BundleLimits.Default;

    public bool IsCached(string url, string versionStamp) => File.Exists(GetCachedPath(url, versionStamp));

    /// <summary>Where the bundle for (url, stamp) lives, whether or not it has been downloaded yet.</summary>
    public string GetCachedPath(string url, string versionStamp)
    {
        string file = $"{SanitizeName(BundleNameOf(url))}.{HashUrl(url)}.{StampKey(versionStamp)}{FILE_EXTENSION}";
        string path = Path.GetFullPath(Path.Combine(folder, file));

        // The name parts carry no separators, so this cannot fail; it stays as the last guard.
        if (!string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"Cache path '{path}' escapes '{folder}'");
        }

        return path;
    }

    /// <summary>Removes every cached copy of the named bundle at the stamp, whatever its address; true if one was removed.</summary>
    public bool ClearCachedVersion(string bundleName, string versionStamp)
    {
        if (!IsAcceptableName(bundleName))
        {
            Log.Warning($"Bundle cache: refused to clear '{bundleName}', not a plain bundle name");
            return false;
        }

        string prefix = SanitizeName(bundleName) + ".";
        string suffix = "." + StampKey(versionStamp) + FILE_EXTENSION;
        bool removed = false;
        foreach (string file in ListFiles("*" + FILE_EXTENSION))
        {
            string fileName = Path.GetFileName(file);
            if (!fileName.StartsWith(prefix, StringComparison.Ordinal) || !fileName.EndsWith(suffix, StringComparison.Ordinal))
            {
                continue;
            }

            // Exactly the address hash must sit between name and stamp; otherwise this is another bundle whose name
            // merely starts with the same text.
            string middle = fileName[prefix.Length..^suffix.Length];
            if (middle.Length != URL_HASH_LENGTH || !middle.All(char.IsAsciiHexDigitLower))
            {
                continue;
            }

            removed |= TryDelete(file);
        }

        return removed;
    }

    /// <summary>Removes every cached bundle and every unfinished download.</summary>
    public void ClearAll()
    {
        foreach (string pattern in new[] { "*" + FILE_EXTENSION, "*" + DOWNLOAD_EXTENSION, "*" + PART_EXTENSION })
        {
            foreach (string file in ListFiles(pattern))
            {
                TryDelete(file);
            }
        }
    }

    /// <summary>The last path segment of the address, which is the bundle's name.</summary>
    public static string BundleNameOf(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        string path = Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.AbsolutePath : url.Split('?', '#')[0];
        string segment = path.TrimEnd('/');
        int slash = segment.LastIndexOf('/');
        segment = slash >= 0 ? segment[(slash + 1)..] : segment;
        return Uri.UnescapeDataString(segment);
    }

    internal string NewDownloadPath(string url, string versionStamp) =>
        GetCachedPath(url, versionStamp) + "." + Guid.NewGuid().ToString("N") + DOWNLOAD_EXTENSION;

    internal static string SanitizeName(string name)
    {
        var builder = new StringBuilder(Math.Min(name.Length, MAX_NAME_LENGTH));
        foreach (char c in name)
        {
            if (builder.Length == MAX_NAME_LENGTH)
            {
                break;
            }

            builder.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        }

        // No leading dots: no hidden files, and never "." or "..".
        string safe = builder.ToString().TrimStart('.');
        return safe.Length == 0 ? FALLBACK_NAME : safe;
    }

    private static bool IsAcceptableName(string name) =>
        !string.IsNullOrEmpty(name)
        && !name.Contains('/', StringComparison.Ordinal)
        && !name.Contains('\\', StringComparison.Ordinal)
        && !name.Contains("..", StringComparison.Ordinal)
        && !name.Any(char.IsControl);

    private static string HashUrl(string url) => Hex(url ?? string.Empty)[..URL_HASH_LENGTH];

    // Plain stamps (hex digests, version numbers without dots) stay readable; anything else is hashed.
    private static string StampKey(string versionStamp)
    {
        string stamp = versionStamp ?? string.Empty;
        bool plain = stamp.Length is > 0 and <= MAX_NAME_LENGTH && stamp.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
        return plain ? stamp : "h" + Hex(stamp)[..URL_HASH_LENGTH];
    }

    private static string Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private IEnumerable<string> ListFiles(string pattern)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetFiles(folder, pattern, SearchOption.TopDirectoryOnly) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not list the bundle cache '{folder}': {e.Message}");
            return [];
        }
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove cached bundle '{file}': {e.Message}");
            return false;
        }
    }
}
