namespace Quorvel.Engine.Text;

/// <summary>An inclusive range of Unicode code points.</summary>
public readonly record struct CodepointRange(int first, int last)
{
    public bool Contains(int codepoint) => codepoint >= first && codepoint <= last;
}

/// <summary>
/// A font in which every character has the same advance. Headless runs and tests lay text out with it, so
/// positions are simple multiples of the size and a test can state them exactly.
/// </summary>
public sealed class MonospaceFontMetrics : IFontMetrics
{
    public const float ADVANCE = 0.6f;
    public const float LINE_HEIGHT = 1.2f;
    public const float ASCENT = 0.9f;

    /// <summary>Basic Latin, Latin-1 Supplement, Latin Extended-A, Greek and Coptic, Cyrillic.</summary>
    public static readonly IReadOnlyList<CodepointRange> DefaultRanges =
    [
        new(0x0020, 0x007E),
        new(0x00A0, 0x00FF),
        new(0x0100, 0x017F),
        new(0x0370, 0x03FF),
        new(0x0400, 0x04FF),
    ];

    private readonly CodepointRange[] m_ranges;

    public MonospaceFontMetrics()
        : this(DefaultRanges)
    {
    }

    /// <summary>A font that has glyphs only for the printable characters of the given ranges.</summary>
    public MonospaceFontMetrics(IEnumerable<CodepointRange> ranges)
    {
        ArgumentNullException.ThrowIfNull(ranges);
        m_ranges = [.. ranges];
    }

    public IReadOnlyList<CodepointRange> ranges => m_ranges;

    public float GetAdvance(int codepoint, float fontSize) => ADVANCE * fontSize;

    public float GetLineHeight(float fontSize) => LINE_HEIGHT * fontSize;

    public float GetAscent(float fontSize) => ASCENT * fontSize;

    public bool HasGlyph(int codepoint)
    {
        // Control characters never have a glyph, whatever range they fall in.
        if (codepoint < 0x20 || (codepoint >= 0x7F && codepoint <= 0x9F))
        {
            return false;
        }

        foreach (CodepointRange range in m_ranges)
        {
            if (range.Contains(codepoint))
            {
                return true;
            }
        }

        return false;
    }
}
