using System.Buffers.Binary;
using Quorvel.Content.Painting;
using SkiaSharp;

namespace Quorvel.Content.Sprites;

/// <summary>
/// The application icon as a Windows .ico file, which the Windows build embeds in Quorvel.exe: every size Explorer
/// and the taskbar ask for, the small ones as 32-bit bitmaps with their transparency mask, 256 pixels as a PNG.
/// </summary>
public static class WindowsIcon
{
    public static readonly int[] SIZES = [16, 24, 32, 48, 64, 256];

    private const int DIRECTORY_BYTES = 6;
    private const int ENTRY_BYTES = 16;
    private const int BITMAP_HEADER_BYTES = 40;

    /// <summary>The smallest size stored as a PNG; below it Windows reads bitmaps most reliably.</summary>
    private const int PNG_FROM = 256;

    public static byte[] Write()
    {
        var images = new List<byte[]>(SIZES.Length);
        foreach (int size in SIZES)
        {
            using SKBitmap icon = AppIcon.Render(size);
            images.Add(size >= PNG_FROM ? PicturePainter.EncodePng(icon) : Bitmap(icon));
        }

        int offset = DIRECTORY_BYTES + (ENTRY_BYTES * SIZES.Length);
        var file = new byte[offset + images.Sum(i => i.Length)];
        Span<byte> head = file;
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)SIZES.Length);
        for (int i = 0; i < SIZES.Length; i++)
        {
            Span<byte> entry = head.Slice(DIRECTORY_BYTES + (ENTRY_BYTES * i), ENTRY_BYTES);
            // A byte holds the size; 0 stands for 256.
            entry[0] = (byte)(SIZES[i] % 256);
            entry[1] = (byte)(SIZES[i] % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            images[i].CopyTo(file, offset);
            offset += images[i].Length;
        }

        return file;
    }

    /// <summary>
    /// A bitmap as an icon holds it: the header with twice the height (colour and mask one above the other),
    /// blue-green-red-alpha rows from the bottom up, then a one-bit mask, set where a pixel is fully transparent.
    /// </summary>
    private static byte[] Bitmap(SKBitmap icon)
    {
        int size = icon.Width;
        int maskStride = ((size + 31) / 32) * 4;
        int colourBytes = size * size * 4;
        var data = new byte[BITMAP_HEADER_BYTES + colourBytes + (maskStride * size)];
        Span<byte> header = data;
        BinaryPrimitives.WriteInt32LittleEndian(header, BITMAP_HEADER_BYTES);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], size * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], data.Length - BITMAP_HEADER_BYTES);
        for (int y = 0; y < size; y++)
        {
            int row = size - 1 - y;
            for (int x = 0; x < size; x++)
            {
                // GetPixel gives straight (not premultiplied) colour, which is what the icon keeps.
                SKColor c = icon.GetPixel(x, y);
                int at = BITMAP_HEADER_BYTES + (((row * size) + x) * 4);
                data[at] = c.Blue;
                data[at + 1] = c.Green;
                data[at + 2] = c.Red;
                data[at + 3] = c.Alpha;
                if (c.Alpha == 0)
                {
                    data[BITMAP_HEADER_BYTES + colourBytes + (row * maskStride) + (x / 8)] |= (byte)(0x80 >> (x % 8));
                }
            }
        }

        return data;
    }
}
