/*
 * Builds PNG bytes in memory, so that tests need no image files. Create fills the pixel rows and
 * Encode wraps rows in the signature and the IHDR, IDAT and IEND chunks, while Chunk frames each
 * one with its length and checksum.
 */
using System.IO.Compression;

namespace Quorvel.Game.Tests;

/// <summary>A minimal valid PNG (white, opaque) for fixtures that need a sprite of a given size.</summary>
internal static class TestPng
{
    public static byte[] Create(int width, int height)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // A PNG row starts with a filter byte, and 0 means unfiltered. At width 2 a row is 1 +
            // 2 * 4 = 9 bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width * 4; x++)
            {
                raw.WriteByte(255);
            }
        }

        return Encode(width, height, 6, raw.ToArray());
    }

    /// <summary>A PNG whose header declares a size its few bytes of pixels never fill (a decompression bomb).</summary>
    public static byte[] Declaring(int width, int height) => Encode(width, height, 2, new byte[64]);

    /// <summary>
    /// The rows are not checked against the size, which is what lets Declaring pass 64 bytes for
    /// any dimensions.
    /// </summary>
    private static byte[] Encode(int width, int height, byte colorType, byte[] rows)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        Chunk(png, "IHDR", header);
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block, so this must end before compressed is
        // read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(rows);
        }

        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The PNG checksum covers the chunk's type and data but not its length.
    /// </summary>
    private static uint Crc(byte[] type, byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in type.Concat(data))
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFF;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(typeBytes, data);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(length, crc);
        s.Write(length);
    }
}
