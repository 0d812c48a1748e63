using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorvel.Engine.Tests;

/// <summary>Small zip archives built in memory, and surgery on their headers to make damaged ones.</summary>
internal static class ZipFixture
{
    private const uint LOCAL_HEADER = 0x04034b50;
    private const uint CENTRAL_HEADER = 0x02014b50;

    public static byte[] Build(params (string name, byte[] data)[] entries) => Build(CompressionLevel.Optimal, entries);

    public static byte[] Build(CompressionLevel level, params (string name, byte[] data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] data) in entries)
            {
                ZipArchiveEntry entry = archive.CreateEntry(name, level);
                using Stream stream = entry.Open();
                stream.Write(data);
            }
        }

        return memory.ToArray();
    }

    public static (string, byte[]) Text(string name, string text) => (name, Encoding.UTF8.GetBytes(text));

    /// <summary>Rewrites the uncompressed size that the local and central headers of every entry declare.</summary>
    public static byte[] WithDeclaredSize(byte[] zip, uint size)
    {
        byte[] copy = (byte[])zip.Clone();
        for (int i = 0; i + 4 <= copy.Length; i++)
        {
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i));
            if (signature == LOCAL_HEADER)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 22), size);
            }
            else if (signature == CENTRAL_HEADER)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 24), size);
            }
        }

        return copy;
    }

    /// <summary>The offset of the first entry's data, just after its local header.</summary>
    public static int FirstDataOffset(byte[] zip)
    {
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(26));
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(28));
        return 30 + nameLength + extraLength;
    }
}
