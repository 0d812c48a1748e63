using System.Buffers.Binary;

namespace Quorvel.Desktop;

/// <summary>
/// What the font file itself says: units per em, the vertical metrics the rasteriser scales by, and which
/// characters have a glyph (from the character map). Read from the "head", "hhea" and "cmap" tables; the
/// underline comes from "post" and the strikethrough from "OS/2" when the font has them.
/// </summary>
public sealed class TrueTypeInfo
{
    private readonly byte[] m_data;
    private readonly int m_cmapSubtable;
    private readonly int m_cmapFormat;

    private TrueTypeInfo(byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, int cmapSubtable, int cmapFormat)
    {
        m_data = data;
        this.unitsPerEm = unitsPerEm;
        this.ascender = ascender;
        this.descender = descender;
        this.lineGap = lineGap;
        m_cmapSubtable = cmapSubtable;
        m_cmapFormat = cmapFormat;
    }

    public int unitsPerEm { get; }

    /// <summary>Font units above the baseline (positive).</summary>
    public int ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int descender { get; }

    public int lineGap { get; }

    /// <summary>Top edge of the underline in font units above the baseline (negative: below); 0 when the font gives none.</summary>
    public int underlinePosition { get; private init; }

    public int underlineThickness { get; private init; }

    /// <summary>Top edge of the strikethrough in font units above the baseline; 0 when the font gives none.</summary>
    public int strikeoutPosition { get; private init; }

    public int strikeoutThickness { get; private init; }

    public static TrueTypeInfo? Read(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Null when the data is not a font this reader understands.</summary>
    public static TrueTypeInfo? Parse(byte[] data)
    {
        try
        {
            return ParseOrThrow(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    private static TrueTypeInfo ParseOrThrow(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        uint version = U32(d, 0);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            throw new InvalidDataException("not a TrueType or OpenType font");
        }

        int numTables = U16(d, 4);
        int head = -1;
        int hhea = -1;
        int cmap = -1;
        int post = -1;
        int os2 = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + (i * 16);
            uint tag = U32(d, rec);
            int offset = checked((int)U32(d, rec + 8));
            switch (tag)
            {
                case 0x68656164u:
                    head = offset;
                    break;
                case 0x68686561u:
                    hhea = offset;
                    break;
                case 0x636D6170u:
                    cmap = offset;
                    break;
                case 0x706F7374u:
                    post = offset;
                    break;
                case 0x4F532F32u:
                    os2 = offset;
                    break;
            }
        }

        if (head < 0 || hhea < 0 || cmap < 0)
        {
            throw new InvalidDataException("a required table is missing");
        }

        int upm = U16(d, head + 18);
        if (upm is < 16 or > 16384)
        {
            throw new InvalidDataException("implausible units per em");
        }

        int ascender = I16(d, hhea + 4);
        int descender = I16(d, hhea + 6);
        int gap = I16(d, hhea + 8);

        // Prefer the full Unicode map (format 12), then the basic multilingual plane (format 4).
        int best = -1;
        int bestFormat = 0;
        int subtables = U16(d, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + (i * 8);
            int platform = U16(d, rec);
            int encoding = U16(d, rec + 2);
            int offset = cmap + checked((int)U32(d, rec + 4));
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            int format = U16(d, offset);
            if (format == 12 && bestFormat != 12)
            {
                best = offset;
                bestFormat = 12;
            }
            else if (format == 4 && bestFormat == 0)
            {
                best = offset;
                bestFormat = 4;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("no Unicode character map");
        }

        // Both tables are optional; a thickness that is not positive means the font does not say.
        bool hasUnderline = post >= 0 && I16(d, post + 10) > 0;
        bool hasStrikeout = os2 >= 0 && I16(d, os2 + 26) > 0;
        return new TrueTypeInfo(data, upm, ascender, descender, gap, best, bestFormat)
        {
            underlinePosition = hasUnderline ? I16(d, post + 8) : 0,
            underlineThickness = hasUnderline ? I16(d, post + 10) : 0,
            strikeoutPosition = hasStrikeout ? I16(d, os2 + 28) : 0,
            strikeoutThickness = hasStrikeout ? I16(d, os2 + 26) : 0,
        };
    }

    /// <summary>True when the font maps the character to a real glyph (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint)
    {
        if (codepoint < 0)
        {
            return false;
        }

        try
        {
            return GlyphIndex(codepoint) != 0;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    public int GlyphIndex(int codepoint)
    {
        ReadOnlySpan<byte> d = m_data;
        int t = m_cmapSubtable;
        if (m_cmapFormat == 12)
        {
            uint groups = U32(d, t + 12);
            int lo = 0;
            int hi = (int)groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = t + 16 + (mid * 12);
                uint start = U32(d, g);
                uint end = U32(d, g + 4);
                if ((uint)codepoint < start)
                {
                    hi = mid - 1;
                }
                else if ((uint)codepoint > end)
                {
                    lo = mid + 1;
                }
                else
                {
                    return (int)(U32(d, g + 8) + ((uint)codepoint - start));
                }
            }

            return 0;
        }

        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        int segCount = U16(d, t + 6) / 2;
        int ends = t + 14;
        int starts = ends + (segCount * 2) + 2;
        int deltas = starts + (segCount * 2);
        int rangeOffsets = deltas + (segCount * 2);
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(d, ends + (s * 2));
            if (codepoint > end)
            {
                continue;
            }

            int start = U16(d, starts + (s * 2));
            if (codepoint < start)
            {
                return 0;
            }

            int delta = I16(d, deltas + (s * 2));
            int rangeAt = rangeOffsets + (s * 2);
            int range = U16(d, rangeAt);
            if (range == 0)
            {
                return (codepoint + delta) & 0xFFFF;
            }

            int glyph = U16(d, rangeAt + range + ((codepoint - start) * 2));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static int I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
