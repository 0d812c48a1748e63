/*
 * Checks glyph coverage at two levels: HasGlyph of a font answers for one code point, and
 * TextLayout.HasAllGlyphs answers for a whole text, passing over tags and whitespace in rich mode.
 * The tests share a font with the default ranges and one limited to a Cyrillic range.
 */
using Quorvel.Engine.Text;

namespace Quorvel.Engine.Tests.Text;

public class GlyphCoverageTests
{
    private static readonly MonospaceFontMetrics s_defaultFont = new();
    /// <summary>
    /// Has no Latin letters, so a tag name that is wrongly asked about turns the answer to false.
    /// </summary>
    private static readonly MonospaceFontMetrics s_cyrillicOnly = new([new CodepointRange(0x0400, 0x04FF)]);

    [Theory]
    [InlineData("Привет, мир!", true)]
    [InlineData("Γειά σου κόσμε", true)]
    [InlineData("Zoë paid ¥ 120 for Łódź", true)]
    [InlineData("<color=red>Zoë</color> <sprite=Coin name=CoinIcon><NOBR> !</NOBR>", true)]
    [InlineData("", true)]
    [InlineData("\u00A0\t\n", true)]
    [InlineData("Hello 世界", false)]
    [InlineData("价格", false)]
    [InlineData("1,99 €", false)]
    [InlineData("<b>ok</b> 😀", false)]
    public void The_default_monospace_font_covers_latin_greek_and_cyrillic(string text, bool expected) =>
        Assert.Equal(expected, TextLayout.HasAllGlyphs(s_defaultFont, text));

    [Fact]
    public void Tags_and_whitespace_are_not_asked_about_unless_the_text_is_plain()
    {
        const string text = "<b><color=#FF0000>Привет</color></b>\n <sprite=\"Coin\" name=\"CoinIcon\">мир";

        Assert.True(TextLayout.HasAllGlyphs(s_cyrillicOnly, text));
        Assert.False(TextLayout.HasAllGlyphs(s_cyrillicOnly, text, richText: false));
        // Inside noparse the "<b>" is visible text, so its Latin characters count.
        Assert.False(TextLayout.HasAllGlyphs(s_cyrillicOnly, "<noparse><b></noparse>мир"));
    }

    /// <summary>
    /// The tab has no glyph here although HasAllGlyphs accepts it: skipping whitespace is the
    /// layout's work, not the font's.
    /// </summary>
    [Theory]
    [InlineData('A', true)]
    [InlineData(' ', true)]
    [InlineData('ő', true)]
    [InlineData('Ω', true)]
    [InlineData('Ж', true)]
    [InlineData('ȁ', false)]
    [InlineData('世', false)]
    [InlineData('\t', false)]
    [InlineData('\u0085', false)]
    public void Monospace_glyphs_are_the_printable_characters_of_its_ranges(char c, bool expected) =>
        Assert.Equal(expected, s_defaultFont.HasGlyph(c));

    [Fact]
    public void Control_characters_have_no_glyph_even_inside_a_configured_range()
    {
        // The range takes in '\n' and 0x7F, which are still refused, and ends just before 'Ā'
        // (U+0100).
        var font = new MonospaceFontMetrics([new CodepointRange(0x0000, 0x00FF)]);

        Assert.False(font.HasGlyph('\n'));
        Assert.False(font.HasGlyph(0x7F));
        Assert.True(font.HasGlyph('é'));
        Assert.False(font.HasGlyph('Ā'));
    }
}
