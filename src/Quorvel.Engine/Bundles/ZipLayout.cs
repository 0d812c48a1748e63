/*
 * Walks the raw bytes of a zip archive and returns a message for the first problem, or null;
 * ContentBundle runs it before handing the stream to the archive reader. Check finds the end
 * record by searching backwards, takes the directory's place from it or from the zip64 record,
 * then reads each directory entry and the local header it points to. The byte ranges gathered on
 * the way are compared at the end for overlap. The stream must be seekable and its position is
 * moved, so the caller rewinds it; a failed read throws instead of returning a message.
 */
using System.Buffers.Binary;

namespace Quorvel.Engine;

/// <summary>
/// Checks where a zip archive's entries lie, which the archive reader does not tell: every entry's header and
/// data must lie inside the file, before the central directory, and apart from every other entry. A forged
/// archive points many entries at the same compressed bytes, so a small file claims gigabytes; sizes of 2^63 or
/// more (zip64 fields read as negative numbers) are refused here too.
/// </summary>
internal static class ZipLayout
{
    private const uint LOCAL_HEADER = 0x04034b50;
    private const uint CENTRAL_HEADER = 0x02014b50;
    private const uint END_OF_DIRECTORY = 0x06054b50;
    private const uint ZIP64_LOCATOR = 0x07064b50;
    private const uint ZIP64_END_OF_DIRECTORY = 0x06064b50;
    private const ushort ZIP64_EXTRA = 0x0001;
    private const int END_SIZE = 22;
    private const int LOCATOR_SIZE = 20;
    private const int CENTRAL_SIZE = 46;
    private const int LOCAL_SIZE = 30;
    private const int MAX_COMMENT = ushort.MaxValue;

    /// <summary>The first problem with the layout of the archive in <paramref name="stream"/>, or null when there is none.</summary>
    public static string? Check(Stream stream, int maxEntries)
    {
        long length = stream.Length;
        if (!TryFindEnd(stream, length, out long end))
        {
            return "damaged archive (no end of the central directory)";
        }

        Span<byte> head = stackalloc byte[END_SIZE];
        Read(stream, end, head);
        long count = BinaryPrimitives.ReadUInt16LittleEndian(head[10..]);
        long directorySize = BinaryPrimitives.ReadUInt32LittleEndian(head[12..]);
        long directory = BinaryPrimitives.ReadUInt32LittleEndian(head[16..]);
        // The directory must end before the record that describes it, which is the zip64 record
        // when there is one.
        long directoryEnd = end;
        if (end >= LOCATOR_SIZE && ReadUInt32(stream, end - LOCATOR_SIZE) == ZIP64_LOCATOR)
        {
            Span<byte> locator = stackalloc byte[LOCATOR_SIZE];
            Read(stream, end - LOCATOR_SIZE, locator);
            long zip64End = BinaryPrimitives.ReadInt64LittleEndian(locator[8..]);
            // The range is tested before the read: the record's 56 bytes must fit in front of the
            // locator, so the last place allowed is end - 76.
            if (zip64End < 0 || zip64End > end - LOCATOR_SIZE - 56 || ReadUInt32(stream, zip64End) != ZIP64_END_OF_DIRECTORY)
            {
                return "damaged archive (zip64 end of the central directory)";
            }

            Span<byte> record = stackalloc byte[56];
            Read(stream, zip64End, record);
            count = BinaryPrimitives.ReadInt64LittleEndian(record[32..]);
            directorySize = BinaryPrimitives.ReadInt64LittleEndian(record[40..]);
            directory = BinaryPrimitives.ReadInt64LittleEndian(record[48..]);
            directoryEnd = zip64End;
        }

        // Checked before the list is sized, so the cast to int below cannot lose anything.
        if (count < 0 || count > maxEntries)
        {
            return count < 0 ? "damaged archive (entry count)" : $"too many entries ({count}, limit {maxEntries})";
        }

        // Written as a subtraction because directory + directorySize could overflow with zip64
        // values. With directoryEnd 1000 and directory 900, a size of 100 passes and 101 is
        // refused.
        if (directory < 0 || directorySize < 0 || directory > directoryEnd || directorySize > directoryEnd - directory)
        {
            return "damaged archive (central directory outside the file)";
        }

        var spans = new List<(long start, long end, string name)>((int)count);
        byte[] entry = new byte[CENTRAL_SIZE];
        Span<byte> local = stackalloc byte[LOCAL_SIZE];
        long at = directory;
        for (long i = 0; i < count; i++)
        {
            if (at > directory + directorySize - CENTRAL_SIZE)
            {
                return "damaged archive (central directory cut short)";
            }

            Read(stream, at, entry);
            if (BinaryPrimitives.ReadUInt32LittleEndian(entry) != CENTRAL_HEADER)
            {
                return "damaged archive (central directory entry)";
            }

            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(entry.AsSpan(20));
            long size = BinaryPrimitives.ReadUInt32LittleEndian(entry.AsSpan(24));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(entry.AsSpan(28));
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(entry.AsSpan(30));
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(entry.AsSpan(32));
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(entry.AsSpan(42));
            byte[] variable = new byte[nameLength + extraLength];
            if (at + CENTRAL_SIZE + variable.Length > directory + directorySize)
            {
                return "damaged archive (central directory cut short)";
            }

            Read(stream, at + CENTRAL_SIZE, variable);
            string name = System.Text.Encoding.UTF8.GetString(variable, 0, nameLength);
            ReadZip64Sizes(variable.AsSpan(nameLength), ref size, ref compressed, ref offset);
            // Only a zip64 value can be negative here, since the ordinary fields are read as
            // unsigned 32-bit numbers.
            if (size < 0 || compressed < 0 || offset < 0)
            {
                return $"entry '{name}' declares an impossible size or place";
            }

            if (offset > directory - LOCAL_SIZE || ReadUInt32(stream, offset) != LOCAL_HEADER)
            {
                return $"entry '{name}' has no header where the directory says";
            }

            Read(stream, offset, local);
            // The local header has its own name and extra lengths, which may differ from the
            // directory's, so the data's start is worked out from them: offset 0 with a 5-byte
            // name and no extra gives 35.
            long data = offset + LOCAL_SIZE + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
            if (compressed > directory - data)
            {
                return $"entry '{name}' runs past the end of the data";
            }

            spans.Add((offset, data + compressed, name));
            at += CENTRAL_SIZE + variable.Length + commentLength;
        }

        // Once sorted by start, comparing neighbours is enough: if a range reaches into any later
        // one, it also reaches into the next. Ends are exclusive, so 0 to 50 and 50 to 90 pass.
        spans.Sort((a, b) => a.start.CompareTo(b.start));
        for (int i = 1; i < spans.Count; i++)
        {
            if (spans[i].start < spans[i - 1].end)
            {
                return $"entries '{spans[i - 1].name}' and '{spans[i].name}' overlap";
            }
        }

        return null;
    }

    // The zip64 extra field holds, in this order, only the values whose ordinary field is all ones.
    private static void ReadZip64Sizes(ReadOnlySpan<byte> extra, ref long size, ref long compressed, ref long offset)
    {
        while (extra.Length >= 4)
        {
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            // Clipped to the bytes left, so a length that is too big shortens the field instead of
            // making the slice throw.
            int fieldLength = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]), extra.Length - 4);
            ReadOnlySpan<byte> field = extra.Slice(4, fieldLength);
            if (id == ZIP64_EXTRA)
            {
                // Each value taken moves field on by 8, so the order of these tests matters. With
                // size and offset all ones but compressed 100, the first 8 bytes are size and the
                // next 8 offset.
                if (size == uint.MaxValue && field.Length >= 8)
                {
                    size = BinaryPrimitives.ReadInt64LittleEndian(field);
                    field = field[8..];
                }

                if (compressed == uint.MaxValue && field.Length >= 8)
                {
                    compressed = BinaryPrimitives.ReadInt64LittleEndian(field);
                    field = field[8..];
                }

                if (offset == uint.MaxValue && field.Length >= 8)
                {
                    offset = BinaryPrimitives.ReadInt64LittleEndian(field);
                }

                return;
            }

            extra = extra[(4 + fieldLength)..];
        }
    }

    private static bool TryFindEnd(Stream stream, long length, out long end)
    {
        end = -1;
        if (length < END_SIZE)
        {
            return false;
        }

        int window = (int)Math.Min(length, END_SIZE + MAX_COMMENT);
        byte[] tail = new byte[window];
        Read(stream, length - window, tail);
        // Runs from the last place where a whole record fits towards the front, so the signature
        // nearest the end wins; with no archive comment the first try hits, at length - 22.
        for (int i = window - END_SIZE; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == END_OF_DIRECTORY)
            {
                end = length - window + i;
                return true;
            }
        }

        return false;
    }

    private static uint ReadUInt32(Stream stream, long at)
    {
        Span<byte> value = stackalloc byte[4];
        Read(stream, at, value);
        return BinaryPrimitives.ReadUInt32LittleEndian(value);
    }

    /// <summary>
    /// Moves to an absolute place and fills the whole span; ReadExactly throws EndOfStreamException
    /// when the stream ends early, which ContentBundle.Create reports as a damaged archive.
    /// </summary>
    private static void Read(Stream stream, long at, Span<byte> into)
    {
        stream.Position = at;
        stream.ReadExactly(into);
    }
}
