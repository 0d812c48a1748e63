using System.IO.Compression;

namespace Quorvel.Engine;

/// <summary>
/// A content bundle: a zip archive whose entries are read by their exact names, straight from the archive into memory.
/// Any problem with the archive or an entry is logged as a warning and reported as null.
/// </summary>
public sealed class ContentBundle : IDisposable
{
    private readonly object m_lock = new();
    private readonly BundleLimits m_limits;
    private readonly Dictionary<string, ZipArchiveEntry> m_entries;
    private ZipArchive? m_archive;

    private ContentBundle(ZipArchive archive, Dictionary<string, ZipArchiveEntry> entries, List<string> names, string name, string? path, BundleLimits limits)
    {
        m_archive = archive;
        m_entries = entries;
        m_limits = limits;
        entryNames = names.AsReadOnly();
        this.name = name;
        this.path = path;
    }

    public string name { get; }

    /// <summary>The full path of the file the bundle was opened from; null for one made from bytes.</summary>
    public string? path { get; }

    /// <summary>The names of the file entries, in archive order; folder entries are left out.</summary>
    public IReadOnlyList<string> entryNames { get; }

    public bool isDisposed
    {
        get
        {
            lock (m_lock)
            {
                return m_archive == null;
            }
        }
    }

    public static ContentBundle? Open(string path, BundleLimits? limits = null)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("Could not open bundle '': no path given");
            return null;
        }

        FileStream? stream = null;
        try
        {
            string fullPath = Path.GetFullPath(path);
            if (!File.Exists(fullPath))
            {
                Log.Warning($"Could not open bundle '{path}': file not found");
                return null;
            }

            stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
            ContentBundle? bundle = Create(stream, Path.GetFileName(fullPath), fullPath, path, limits ?? BundleLimits.Default);
            stream = null;
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not open bundle '{path}': {e.Message}");
            return null;
        }
        finally
        {
            stream?.Dispose();
        }
    }

    public static ContentBundle? FromBytes(byte[] zip, string name, BundleLimits? limits = null)
    {
        if (zip == null)
        {
            Log.Warning($"Could not open bundle '{name}': no data");
            return null;
        }

        return Create(new MemoryStream(zip, writable: false), name ?? string.Empty, null, name ?? string.Empty, limits ?? BundleLimits.Default);
    }

    public bool Contains(string entryName)
    {
        lock (m_lock)
        {
            return entryName != null && m_archive != null && m_entries.ContainsKey(entryName);
        }
    }

    /// <summary>
    /// The entry decoded as UTF-8 with a leading byte-order mark dropped; null when it cannot be read or is
    /// larger than <paramref name="maxBytes"/> (the bundle's own cap when not given).
    /// </summary>
    public string? ReadText(string entryName, long maxBytes = long.MaxValue)
    {
        byte[]? bytes = ReadBytes(entryName, maxBytes);
        return bytes == null ? null : WebRequest.DecodeUtf8(bytes);
    }

    public byte[]? ReadBytes(string entryName, long maxBytes = long.MaxValue)
    {
        lock (m_lock)
        {
            if (m_archive == null)
            {
                Log.Warning($"Bundle '{name}': cannot read '{entryName}', the bundle is closed");
                return null;
            }

            if (entryName == null || !m_entries.TryGetValue(entryName, out ZipArchiveEntry? entry))
            {
                Log.Warning($"Bundle '{name}': entry '{entryName}' not found");
                return null;
            }

            long declared = entry.Length;
            long limit = Math.Min(maxBytes, m_limits.maxEntryBytes);
            if (declared > limit || declared > Array.MaxLength)
            {
                Log.Warning($"Bundle '{name}': entry '{entryName}' is too large ({declared} bytes, limit {limit})");
                return null;
            }

            try
            {
                // The buffer never grows past the declared size, which is already within the cap; an entry that
                // inflates to more than it declares is refused instead of being followed.
                var buffer = new byte[declared];
                using Stream stream = entry.Open();
                int total = 0;
                while (total < buffer.Length)
                {
                    int read = stream.Read(buffer, total, buffer.Length - total);
                    if (read == 0)
                    {
                        break;
                    }

                    total += read;
                }

                if (total < declared)
                {
                    Log.Warning($"Bundle '{name}': entry '{entryName}' is damaged (ends after {total} of {declared} bytes)");
                    return null;
                }

                Span<byte> probe = stackalloc byte[1];
                if (stream.Read(probe) != 0)
                {
                    Log.Warning($"Bundle '{name}': entry '{entryName}' is damaged (holds more than its declared {declared} bytes)");
                    return null;
                }

                if (ZipCrc32.Compute(buffer) != entry.Crc32)
                {
                    Log.Warning($"Bundle '{name}': entry '{entryName}' is damaged (checksum mismatch)");
                    return null;
                }

                return buffer;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or UnauthorizedAccessException)
            {
                Log.Warning($"Bundle '{name}': could not read entry '{entryName}': {e.Message}");
                return null;
            }
        }
    }

    /// <summary>
    /// Reads every entry through, checking its size and checksum, so a bundle from outside is known whole before
    /// it is kept; returns the name of the first entry that fails (with the warning logged), or null.
    /// </summary>
    public string? FindDamagedEntry()
    {
        foreach (string entryName in entryNames)
        {
            if (ReadBytes(entryName) == null)
            {
                return entryName;
            }
        }

        return null;
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_archive?.Dispose();
            m_archive = null;
        }
    }

    private static ContentBundle? Create(Stream stream, string name, string? fullPath, string label, BundleLimits limits)
    {
        ZipArchive archive;
        try
        {
            string? layout = ZipLayout.Check(stream, limits.maxEntries);
            if (layout != null)
            {
                stream.Dispose();
                Log.Warning($"Could not open bundle '{label}': {layout}");
                return null;
            }

            stream.Position = 0;
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            stream.Dispose();
            Log.Warning($"Could not open bundle '{label}': damaged archive ({e.Message})");
            return null;
        }

        string? problem = Index(archive, limits, out Dictionary<string, ZipArchiveEntry> entries, out List<string> names);
        if (problem != null)
        {
            archive.Dispose();
            Log.Warning($"Could not open bundle '{label}': {problem}");
            return null;
        }

        return new ContentBundle(archive, entries, names, name, fullPath, limits);
    }

    private static string? Index(ZipArchive archive, BundleLimits limits, out Dictionary<string, ZipArchiveEntry> entries, out List<string> names)
    {
        entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        names = [];

        IReadOnlyCollection<ZipArchiveEntry> all;
        try
        {
            all = archive.Entries;
        }
        catch (InvalidDataException e)
        {
            return $"damaged archive ({e.Message})";
        }

        if (all.Count > limits.maxEntries)
        {
            return $"too many entries ({all.Count}, limit {limits.maxEntries})";
        }

        long total = 0;
        foreach (ZipArchiveEntry entry in all)
        {
            bool isFolder = entry.FullName.EndsWith('/') && entry.Length == 0;
            if (isFolder)
            {
                continue;
            }

            if (entry.Length > limits.maxEntryBytes)
            {
                return $"entry '{entry.FullName}' is too large ({entry.Length} bytes, limit {limits.maxEntryBytes})";
            }

            total += entry.Length;
            if (total > limits.maxTotalBytes)
            {
                return $"entries hold too much data (over {limits.maxTotalBytes} bytes)";
            }

            // A repeated name keeps its first entry, so a name always means the same bytes.
            if (entries.TryAdd(entry.FullName, entry))
            {
                names.Add(entry.FullName);
            }
        }

        return null;
    }
}
