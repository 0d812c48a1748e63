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

    /// <summary>An entry of a forged archive: stored (not compressed), with what its headers may lie about.</summary>
    public sealed record Forged(string name, byte[] data)
    {
        /// <summary>The checksum written in the headers; the true one when null.</summary>
        public uint? crc { get; init; }

        /// <summary>The uncompressed size the central directory declares (through a zip64 field when it needs 64 bits).</summary>
        public ulong? declaredSize { get; init; }

        /// <summary>Points the directory entry at the local header and data of an earlier entry instead of its own.</summary>
        public int? sharesDataOf { get; init; }
    }

    /// <summary>Writes an archive byte by byte, so its headers can say what no archive writer would.</summary>
    public static byte[] Forge(params Forged[] entries)
    {
        using var memory = new MemoryStream();
        var writer = new BinaryWriter(memory);
        long[] offsets = new long[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            Forged e = entries[i];
            if (e.sharesDataOf is int shared)
            {
                offsets[i] = offsets[shared];
                continue;
            }

            offsets[i] = memory.Position;
            byte[] name = Encoding.UTF8.GetBytes(e.name);
            writer.Write(LOCAL_HEADER);
            writer.Write((ushort)20);
            writer.Write((ushort)0);
            writer.Write((ushort)0);
            writer.Write(0u);
            writer.Write(e.crc ?? ZipCrc32.Compute(e.data));
            writer.Write((uint)e.data.Length);
            writer.Write((uint)e.data.Length);
            writer.Write((ushort)name.Length);
            writer.Write((ushort)0);
            writer.Write(name);
            writer.Write(e.data);
        }

        long directory = memory.Position;
        for (int i = 0; i < entries.Length; i++)
        {
            Forged e = entries[i];
            Forged owner = e.sharesDataOf is int shared ? entries[shared] : e;
            byte[] name = Encoding.UTF8.GetBytes(e.name);
            ulong size = e.declaredSize ?? (ulong)owner.data.Length;
            bool zip64 = size >= uint.MaxValue;
            writer.Write(CENTRAL_HEADER);
            writer.Write((ushort)45);
            writer.Write((ushort)(zip64 ? 45 : 20));
            writer.Write((ushort)0);
            writer.Write((ushort)0);
            writer.Write(0u);
            writer.Write(owner.crc ?? ZipCrc32.Compute(owner.data));
            writer.Write((uint)owner.data.Length);
            writer.Write(zip64 ? uint.MaxValue : (uint)size);
            writer.Write((ushort)name.Length);
            writer.Write((ushort)(zip64 ? 12 : 0));
            writer.Write((ushort)0);
            writer.Write((ushort)0);
            writer.Write((ushort)0);
            writer.Write(0u);
            writer.Write((uint)offsets[i]);
            writer.Write(name);
            if (zip64)
            {
                writer.Write((ushort)0x0001);
                writer.Write((ushort)8);
                writer.Write(size);
            }
        }

        long directoryEnd = memory.Position;
        writer.Write(0x06054b50u);
        writer.Write((ushort)0);
        writer.Write((ushort)0);
        writer.Write((ushort)entries.Length);
        writer.Write((ushort)entries.Length);
        writer.Write((uint)(directoryEnd - directory));
        writer.Write((uint)directory);
        writer.Write((ushort)0);
        writer.Flush();
        return memory.ToArray();
    }
}
