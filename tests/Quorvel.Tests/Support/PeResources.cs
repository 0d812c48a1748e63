/*
 * Reads the resource section of a Windows executable into memory and serves its entries as raw
 * bytes by type. Read walks the type, name and language levels with Entries and copies each leaf,
 * so the object needs no open file afterwards. Of looks up those copies, and fileVersion searches
 * the version ones for the fixed block.
 */
using System.Buffers.Binary;
using System.Reflection.PortableExecutable;

namespace Quorvel.Tests.Support;

/// <summary>The Win32 resources of a Windows executable (icons, version), read from its resource section.</summary>
public sealed class PeResources
{
    public const int RT_ICON = 3;
    public const int RT_GROUP_ICON = 14;
    public const int RT_VERSION = 16;

    /// <summary>
    /// Set in an entry's target when it leads to another directory; the other bits are the offset
    /// from the start of the resource table, so 0x80000018 means offset 0x18.
    /// </summary>
    private const uint SUBDIRECTORY = 0x8000_0000;
    private const uint FIXED_FILE_INFO_SIGNATURE = 0xFEEF04BD;

    /// <summary>
    /// Filled only by Read; names and languages are flattened into one list per type, in directory
    /// order.
    /// </summary>
    private readonly Dictionary<int, List<byte[]>> m_byType = [];

    private PeResources(Subsystem subsystem) => this.subsystem = subsystem;

    public Subsystem subsystem { get; }

    public static PeResources Read(string path)
    {
        using var reader = new PEReader(File.OpenRead(path));
        PEHeader header = reader.PEHeaders.PEHeader ?? throw new InvalidDataException($"{path} has no optional header");
        var resources = new PeResources(header.Subsystem);
        DirectoryEntry table = header.ResourceTableDirectory;
        // An executable without resources is valid and gives an object whose lookups are all
        // empty.
        if (table.Size == 0)
        {
            return resources;
        }

        PEMemoryBlock section = reader.GetSectionData(table.RelativeVirtualAddress);
        byte[] data = section.GetContent(0, Math.Min(section.Length, table.Size)).ToArray();

        // Three levels: type, name, language; the leaves point at the data by its address in the image.
        foreach ((int type, uint names) in Entries(data, 0))
        {
            var blobs = new List<byte[]>();
            foreach ((_, uint languages) in Entries(data, (int)(names & ~SUBDIRECTORY)))
            {
                foreach ((_, uint leaf) in Entries(data, (int)(languages & ~SUBDIRECTORY)))
                {
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan((int)leaf));
                    int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan((int)leaf + 4));
                    // Directory offsets count from the table's start, but a leaf holds an image
                    // address, so the table's address is subtracted: 0x5120 in a table at 0x5000
                    // is index 0x120.
                    blobs.Add(data.AsSpan(rva - table.RelativeVirtualAddress, size).ToArray());
                }
            }

            resources.m_byType[type] = blobs;
        }

        return resources;
    }

    /// <summary>
    /// A type that is absent gives an empty list, not null.
    /// </summary>
    public IReadOnlyList<byte[]> Of(int type) => m_byType.GetValueOrDefault(type) ?? [];

    /// <summary>The file version of the version resource (its fixed part), or null without one.</summary>
    public Version? fileVersion
    {
        get
        {
            foreach (byte[] blob in Of(RT_VERSION))
            {
                // Steps through 4-byte aligned positions; the bound keeps the reads at i + 8 and i
                // + 12 inside the blob.
                for (int i = 0; i + 16 <= blob.Length; i += 4)
                {
                    if (BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(i)) == FIXED_FILE_INFO_SIGNATURE)
                    {
                        uint high = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(i + 8));
                        uint low = BinaryPrimitives.ReadUInt32LittleEndian(blob.AsSpan(i + 12));
                        // Each half packs two 16-bit numbers: high 0x00010002 and low 0x00030004
                        // give 1.2.3.4.
                        return new Version((int)(high >> 16), (int)(high & 0xFFFF), (int)(low >> 16), (int)(low & 0xFFFF));
                    }
                }
            }

            return null;
        }
    }

    private static IEnumerable<(int id, uint target)> Entries(byte[] data, int directory)
    {
        // The header counts named and numbered entries separately, and both kinds follow it in one
        // run. Named ones have the top bit set, so their id reads as negative and matches no RT_
        // constant.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(directory + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(directory + 14));
        for (int i = 0; i < count; i++)
        {
            // Entries of 8 bytes follow a 16-byte header: entry 2 of a directory at 0x18 lies at
            // 0x38.
            int entry = directory + 16 + (i * 8);
            yield return (BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(entry)), BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(entry + 4)));
        }
    }
}
