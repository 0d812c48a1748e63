/*
 * Computes the checksum that ContentBundle compares with an entry's stored one, taking one byte at
 * a time through a table built once.
 */
namespace Quorvel.Engine;

/// <summary>The CRC-32 of zip archives (reflected polynomial 0xEDB88320).</summary>
internal static class ZipCrc32
{
    private static readonly uint[] s_table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            // The low byte picks a table entry that does eight single-bit steps at once; empty
            // data skips the loop and gives 0.
            crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < table.Length; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[i] = c;
        }

        return table;
    }
}
