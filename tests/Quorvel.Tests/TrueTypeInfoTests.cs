/*
 * Checks the font reader against the shipped DejaVu files: metrics, character lookup, and the null
 * it gives for input that is no font. Each test reads its file afresh, so no parsed font is shared
 * between them.
 */
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Tests.Support;

namespace Quorvel.Tests;

[Collection(WindowCollection.NAME)]
public sealed class TrueTypeInfoTests
{
    private static string FontFile(string name) => Path.Combine(Resources.root, "Fonts", name);

    [Fact]
    public void ReadsTheShippedFontsMetrics()
    {
        TrueTypeInfo info = TrueTypeInfo.Read(FontFile("DejaVuSans.ttf"))!;
        // Values are in font units: at 2048 to the em the ascender of 1901 is about 0.93 em, and
        // the descender is negative because it lies below the baseline.
        Assert.Equal((2048, 1901, -483, 0), (info.unitsPerEm, info.ascender, info.descender, info.lineGap));
        Assert.Equal((-40, 90, 530, 102), (info.underlinePosition, info.underlineThickness, info.strikeoutPosition, info.strikeoutThickness));
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('é', true)]
    [InlineData('Ж', true)]
    [InlineData('Ω', true)]
    [InlineData(0x20AC, true)]  // €
    [InlineData(0x2026, true)]  // …
    [InlineData(0x4E00, false)] // a CJK ideograph
    [InlineData(0xF0000, false)] // private use, beyond the basic plane
    [InlineData(-1, false)]
    public void KnowsWhichCharactersHaveGlyphs(int codepoint, bool expected)
    {
        // Regular and bold must agree on each row, and -1 must answer false, not throw.
        Assert.Equal(expected, TrueTypeInfo.Read(FontFile("DejaVuSans.ttf"))!.HasGlyph(codepoint));
        Assert.Equal(expected, TrueTypeInfo.Read(FontFile("DejaVuSans-Bold.ttf"))!.HasGlyph(codepoint));
    }

    [Fact]
    public void FindsCharactersBeyondTheBasicPlane()
    {
        // The book face has a few emoticons, reachable only through the full Unicode map.
        TrueTypeInfo info = TrueTypeInfo.Read(FontFile("DejaVuSans.ttf"))!;
        Assert.True(info.HasGlyph(0x1F600));
        // Two different indices show that neighbouring emoticons have glyphs of their own and do
        // not share one.
        Assert.NotEqual(info.GlyphIndex(0x1F600), info.GlyphIndex(0x1F601));
    }

    [Fact]
    public void AnythingButAFontGivesNull()
    {
        byte[] font = File.ReadAllBytes(FontFile("DejaVuSans.ttf"));
        Assert.Null(TrueTypeInfo.Parse([.. "definitely not a font"u8]));
        // The opening bytes are genuine here, so only the missing rest can give the font away.
        Assert.Null(TrueTypeInfo.Parse(font[..64]));
        Assert.Null(TrueTypeInfo.Parse([]));
        Assert.Null(TrueTypeInfo.Read(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
    }
}
