namespace Quorvel.Engine;

/// <summary>Caps on what a bundle may hold, checked when it opens and again while an entry is read.</summary>
public sealed class BundleLimits
{
    public const int DEFAULT_MAX_ENTRIES = 4096;
    public const long DEFAULT_MAX_ENTRY_BYTES = 64L * 1024 * 1024;
    public const long DEFAULT_MAX_TOTAL_BYTES = 1024L * 1024 * 1024;

    public static BundleLimits Default { get; } = new();

    public int maxEntries { get; init; } = DEFAULT_MAX_ENTRIES;

    /// <summary>The largest uncompressed size of one entry.</summary>
    public long maxEntryBytes { get; init; } = DEFAULT_MAX_ENTRY_BYTES;

    /// <summary>The largest sum of the uncompressed sizes of all entries.</summary>
    public long maxTotalBytes { get; init; } = DEFAULT_MAX_TOTAL_BYTES;
}
