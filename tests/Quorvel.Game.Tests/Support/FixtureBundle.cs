/*
 * Collects named entries in memory and packs them, in the order they were added, into a zip that
 * is returned as bytes or written to disk.
 */
using System.IO.Compression;
using System.Text;

namespace Quorvel.Game.Tests;

/// <summary>Builds small zip bundles in the shape the game ships: puzzle documents and WebP pictures.</summary>
public sealed class FixtureBundle
{
    private readonly List<(string name, byte[] data)> m_entries = [];

    public FixtureBundle Text(string name, string text)
    {
        m_entries.Add((name, Encoding.UTF8.GetBytes(text)));
        return this;
    }

    public FixtureBundle Bytes(string name, byte[] data)
    {
        // The array is kept by reference until ToZip copies it, so a change made before then ends
        // up in the bundle.
        m_entries.Add((name, data));
        return this;
    }

    public byte[] ToZip()
    {
        using var memory = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so this scope must close
        // before the bytes are read; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] data) in m_entries)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Fastest);
                using Stream s = entry.Open();
                s.Write(data);
            }
        }

        return memory.ToArray();
    }

    public string WriteTo(string folder, string fileName)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, fileName);
        File.WriteAllBytes(path, ToZip());
        return path;
    }
}
