using System.IO.Compression;
using System.Text;

namespace Quorvel.Content.Packing;

/// <summary>
/// Writes a world bundle as the game's bundle reader opens it: a zip archive with the puzzle documents, then
/// the pictures. Entries keep the order they were added in and one fixed time stamp, so the same content
/// gives the same bytes on every run.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>The time stamp of every entry.</summary>
    public static readonly DateTimeOffset ENTRY_TIME = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(string name, byte[] data, bool compress)> m_entries = [];

    public IReadOnlyList<string> entryNames => [.. m_entries.Select(e => e.name)];

    /// <summary>A JSON document, deflated.</summary>
    public BundleWriter AddText(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text), compress: true);

    /// <summary>A picture, stored as it is: WebP is compressed already.</summary>
    public BundleWriter AddPicture(string name, byte[] data) => Add(name, data, compress: false);

    public byte[] ToZip()
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] data, bool compress) in m_entries)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, compress ? CompressionLevel.SmallestSize : CompressionLevel.NoCompression);
                entry.LastWriteTime = ENTRY_TIME;
                using Stream stream = entry.Open();
                stream.Write(data);
            }
        }

        return memory.ToArray();
    }

    private BundleWriter Add(string name, byte[] data, bool compress)
    {
        if (m_entries.Any(e => e.name == name))
        {
            throw new InvalidOperationException($"the bundle already holds an entry '{name}'");
        }

        m_entries.Add((name, data, compress));
        return this;
    }
}
